namespace Partwise.Host.Packages;

/// <summary>A package lacks the asset a loader clones: a find that found nothing, reported as a null-reference failure.</summary>
public sealed class MissingAssetException(string message) : Exception(message);
