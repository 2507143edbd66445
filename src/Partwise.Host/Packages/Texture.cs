using Partwise.Host.Scene;

namespace Partwise.Host.Packages;

/// <summary>
/// A named image of a package, kept as its encoded bytes (PNG, JPEG, …). It is an asset of its
/// own kind, not a scene-object template.
/// </summary>
public sealed class Texture : ICloneableAsset, IHostObject
{
    private readonly byte[] _content;

    internal Texture(string name, string mimeType, byte[] content)
    {
        Name = name;
        MimeType = mimeType;
        _content = content;
    }

    public string Name { get; }

    /// <summary>The media type of the encoded bytes, such as "image/png".</summary>
    public string MimeType { get; }

    /// <summary>The encoded image bytes, as stored in the package.</summary>
    public ReadOnlySpan<byte> Content => _content;

    public bool IsUnloaded { get; private set; }

    public bool IsAlive => !IsUnloaded;

    internal void MarkUnloaded() => IsUnloaded = true;

    /// <summary>Clones share the encoded bytes, which never change.</summary>
    public object CloneAsset() => new Texture(Name, MimeType, _content);

    public override string ToString() => $"texture '{Name}' ({MimeType}, {_content.Length} bytes)";
}
