namespace Partwise.Host.Packages;

/// <summary>Bytes that are not a valid asset package; the message says why and where.</summary>
public sealed class PackageFormatException : Exception
{
    public PackageFormatException(string reason) : base(reason) { }

    /// <summary>A fault no check named, ending as a refusal all the same; the inner exception is the original.</summary>
    public PackageFormatException(string reason, Exception inner) : base(reason, inner) { }
}
