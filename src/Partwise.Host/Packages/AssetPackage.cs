using Partwise.Host.Scene;

namespace Partwise.Host.Packages;

/// <summary>
/// A downloaded package of named assets: scene-object templates (its root models) and textures.
/// Templates are detached object trees that are only ever cloned; clones share their mesh data.
/// </summary>
public sealed class AssetPackage : IHostObject
{
    private readonly Dictionary<string, object> _assets;
    private readonly (string Name, object Asset)[] _entries;
    private readonly string[] _names;
    private readonly HashSet<object> _handedOut = new(ReferenceEqualityComparer.Instance);

    internal AssetPackage(IReadOnlyList<(string Name, object Asset)> assets)
    {
        _entries = [.. assets];
        _names = assets.Select(a => a.Name).ToArray();
        _assets = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (name, asset) in assets) _assets.TryAdd(name, asset);
    }

    /// <summary>
    /// A package of its own with the same assets: template trees copied (their meshes shared, as
    /// clones share them) and textures copied (their bytes shared). Reads this package only, so
    /// a package that is never handed out can be copied on several threads at once.
    /// </summary>
    internal AssetPackage Copy()
    {
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var assets = new (string, object)[_entries.Length];
        for (int i = 0; i < assets.Length; i++)
        {
            var (name, asset) = _entries[i];
            if (!copies.TryGetValue(asset, out var copy))
                copies[asset] = copy = asset is SceneObject template ? TemplateCopy.Of(template) : ((ICloneableAsset)asset).CloneAsset();
            assets[i] = (name, copy);
        }
        return new AssetPackage(assets);
    }

    public bool IsUnloaded { get; private set; }

    /// <summary>The file the package came from ("lid.glb"), for the words of a failed lookup.</summary>
    internal string Origin { get; set; } = "";

    /// <summary>Told what a lookup of a name the package lacks looked for (the world keeps it for the failure that follows).</summary>
    internal Action<string>? Missed { get; set; }

    public bool IsAlive => !IsUnloaded;

    /// <summary>The names of the package's assets, in file order (models first, then textures).</summary>
    public string[] GetAllAssetNames()
    {
        ThrowIfUnloaded();
        return (string[])_names.Clone();
    }

    /// <summary>The asset of that name (a template <see cref="SceneObject"/> or a <see cref="Texture"/>), or nothing.</summary>
    public object? LoadAsset(string name)
    {
        ThrowIfUnloaded();
        if (!_assets.TryGetValue(name, out var asset))
        {
            Missed?.Invoke($"the package '{Origin}' has no asset '{name}' (its assets: {(_names.Length == 0 ? "none" : string.Join(", ", _names))})");
            return null;
        }
        _handedOut.Add(asset);
        return asset;
    }

    /// <summary>
    /// Frees the package's data. Clones made from its templates belong to the scene and stay
    /// either way; <paramref name="unloadAllLoadedObjects"/> also discards the assets handed out,
    /// so references to them stop being alive.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
            foreach (var asset in _handedOut) Discard(asset);
        _handedOut.Clear();
        _assets.Clear();
    }

    private static void Discard(object asset)
    {
        switch (asset)
        {
            case Texture texture:
                texture.MarkUnloaded();
                break;
            case SceneObject template:
                var stack = new Stack<SceneObject>([template]);
                while (stack.Count > 0)
                {
                    var o = stack.Pop();
                    o.MarkDestroyed();
                    foreach (var child in o.Transform.Children) stack.Push(child.SceneObject);
                }
                break;
        }
    }

    private void ThrowIfUnloaded()
    {
        if (IsUnloaded) throw new MissingObjectException("asset package");
    }
}
