namespace Partwise.Host.Packages;

/// <summary>Bytes that are not a valid asset package; the message says why.</summary>
public sealed class PackageFormatException(string reason) : Exception(reason);
