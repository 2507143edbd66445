namespace Partwise.Host.Downloads;

/// <summary>One line of the download overview: what the window's progress bars show.</summary>
public readonly record struct DownloadProgress(string Url, long BytesReceived, long? TotalBytes, bool IsDone, string? Error);
