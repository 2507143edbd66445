using System.Collections;
using Partwise.Host.Scene;

namespace Partwise.Host.Packages;

/// <summary>
/// Brings one part of a trainer in: on its first frame it downloads its package, clones the
/// asset it names (the package's first model when it names none) and attaches the clone under
/// its anchor (its own object when none is given), at the pose the asset has in the package,
/// taken as relative to the anchor. A failed download is logged as the loaders log it; a package
/// without the asset fails the loader's task naming the asset and the ones the package has.
/// </summary>
public sealed class PackageLoader : Behaviour
{
    /// <summary>The package's address (<c>{packages}/lid.glb</c>).</summary>
    [Stored("url")] public string Url { get; set; } = "";

    /// <summary>The name of the asset to clone; empty: the package's first model, its root.</summary>
    [Stored("asset")] public string Asset { get; set; } = "";

    /// <summary>The object the clone is attached under; nothing: this loader's own object.</summary>
    [Stored("anchor")] public SceneObject? Anchor { get; set; }

    protected override void OnFirstFrame()
    {
        if (Url.Length == 0) throw new InvalidOperationException("the loader has no url");
        StartTask(Load(Host.Downloads.Request(Url), Anchor ?? SceneObject));
    }

    private IEnumerator Load(Downloads.DownloadRequest request, SceneObject anchor)
    {
        yield return request;
        while (!request.IsDone) yield return null;
        if (request.Error is not null)
        {
            Host.Log.Info(request.Error);
            yield break;
        }
        var package = request.Package!;
        var names = package.GetAllAssetNames();
        string name = Asset.Length > 0 ? Asset : names.FirstOrDefault(n => package.LoadAsset(n) is SceneObject) ?? "";
        if (package.LoadAsset(name) is not SceneObject template)
            // A find that found nothing: the same kind of failure as a specified loader's clone of nothing.
            throw new MissingAssetException(Asset.Length == 0
                ? $"the package '{Downloads.DownloadRequest.FileOf(Url)}' has no model"
                : $"the package '{Downloads.DownloadRequest.FileOf(Url)}' has no asset '{Asset}' (its assets: {(names.Length == 0 ? "none" : string.Join(", ", names))})");
        var clone = Host.Instantiate(template);
        clone.Transform.SetParent(anchor.Transform, false);
    }
}
