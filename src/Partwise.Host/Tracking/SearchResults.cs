namespace Partwise.Host.Tracking;

/// <summary>A target that the service found: its name and the database's unique id for it.</summary>
public class SearchResult(string targetName, string uniqueId)
{
    public string TargetName { get; } = targetName;

    public string UniqueId { get; } = uniqueId;

    public override string ToString() => $"{GetType().Name} '{TargetName}' ({UniqueId})";
}

/// <summary>A target that the cloud service recognised, with the metadata text its database keeps for it.</summary>
public sealed class CloudSearchResult(string targetName, string uniqueId, string metadata, float width, Uri? referencePicture = null)
    : SearchResult(targetName, uniqueId)
{
    /// <summary>Where the service keeps the target's reference picture (<see cref="CloudRecognition.ReferencePictureAsync"/> fetches it once); nothing from a service without pictures.</summary>
    public Uri? ReferencePicture { get; } = referencePicture;

    /// <summary>The metadata text of the target's database entry.</summary>
    public string Metadata { get; } = metadata;

    /// <summary>The target's width in scene units.</summary>
    public float Width { get; } = width;
}
