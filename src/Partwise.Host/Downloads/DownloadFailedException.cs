namespace Partwise.Host.Downloads;

/// <summary>A transfer that failed; the message is the request's error text.</summary>
internal sealed class DownloadFailedException(string message) : Exception(message);
