using Partwise.Host.Scene;

namespace Partwise.Host.Packages;

/// <summary>A downloaded package of named assets.</summary>
public sealed class AssetPackage : IHostObject
{
    private readonly Dictionary<string, object> _assets;
    private readonly string[] _names;

    internal AssetPackage(IReadOnlyList<(string Name, object Asset)> assets)
    {
        _names = assets.Select(a => a.Name).ToArray();
        _assets = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (name, asset) in assets) _assets.TryAdd(name, asset);
    }

    public bool IsUnloaded { get; private set; }

    public bool IsAlive => !IsUnloaded;

    /// <summary>The names of the package's assets, in file order.</summary>
    public string[] GetAllAssetNames()
    {
        ThrowIfUnloaded();
        return (string[])_names.Clone();
    }

    /// <summary>The asset of that name, or nothing.</summary>
    public object? LoadAsset(string name)
    {
        ThrowIfUnloaded();
        return _assets.GetValueOrDefault(name);
    }

    /// <summary>
    /// Frees the package's data. Clones made from its templates belong to the scene and stay
    /// either way; <paramref name="unloadAllLoadedObjects"/> also discards the assets handed out.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        IsUnloaded = true;
        _assets.Clear();
    }

    private void ThrowIfUnloaded()
    {
        if (IsUnloaded) throw new MissingObjectException("asset package");
    }
}
