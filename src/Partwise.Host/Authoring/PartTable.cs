using System.Text.Json.Nodes;
using Partwise.Host.Packages;
using static Partwise.Host.Authoring.SceneNodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// The parts the steps of paged plans name by their package, <c>{"package": "lid.glb", "asset":
/// "Lid"}</c>: one package loader each (the same package and asset once), on an object of its own
/// that the clone is attached under, so a step view can name it as "#part-lid".
/// </summary>
internal sealed class PartTable
{
    /// <summary>At most this many parts of their own in one trainer.</summary>
    public const int MaxParts = 200;

    private readonly Dictionary<string, string> _ids = new(StringComparer.Ordinal);
    private readonly List<JsonObject> _loaders = [];

    /// <summary>The loader objects, in the order their parts were first named.</summary>
    public IReadOnlyList<JsonObject> Loaders => _loaders;

    /// <summary>The packages the parts download.</summary>
    public SortedSet<string> Packages { get; } = new(StringComparer.Ordinal);

    /// <summary>The "#id" of the object a part given by its package comes under; the first naming of it makes its loader.</summary>
    public string Add(SourceNode part)
    {
        string package = part["package"].String;
        if (!package.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || package.Contains('/') || package.Contains('\\'))
            throw part["package"].Error($"names a package file of the packages folder ('lid.glb'), not '{package}'");
        string asset = part["asset"].OptionalString ?? "";
        foreach (var (key, _) in part.Object)
            if (key is not ("package" or "asset"))
                throw part[key].Error($"a part has a package and an asset, not '{key}'");
        string partKey = package + "\n" + asset;
        if (_ids.TryGetValue(partKey, out string? known)) return "#" + known;
        if (_ids.Count >= MaxParts) throw part.Error($"a trainer has at most {MaxParts} parts of their own");
        string id = "part-" + Slug(package[..^4]) + (asset.Length > 0 ? "-" + Slug(asset) : "");
        while (_ids.ContainsValue(id)) id += "-2";
        _ids[partKey] = id;
        Packages.Add(package);
        var fields = new JsonObject { [Stored.Name<PackageLoader>(nameof(PackageLoader.Url))] = "{packages}/" + package };
        if (asset.Length > 0) fields[Stored.Name<PackageLoader>(nameof(PackageLoader.Asset))] = asset;
        _loaders.Add(part.Marked(Object(id, [part.Marked(Component(nameof(PackageLoader), fields))], name: asset.Length > 0 ? asset : package)));
        return "#" + id;
    }

    private static string Slug(string text)
    {
        var chars = text.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray();
        string slug = new string(chars).Trim('-');
        return slug.Length == 0 ? "part" : slug;
    }
}
