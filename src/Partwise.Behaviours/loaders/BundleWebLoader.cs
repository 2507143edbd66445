using System.Collections;
using Partwise.Host.Scene;

namespace Partwise.Behaviours.Loaders;

/// <summary>
/// A configurable loader: downloads <see cref="bundleUrl"/>, clones <see cref="assetName"/> to
/// the top of the scene and unloads the package again. The request is released on every way
/// out once it exists: normal end, missing package, failure, or the task dropped while waiting.
/// </summary>
public sealed class BundleWebLoader : Behaviour
{
    public string bundleUrl = DefaultUrls.LocalTestBundle;

    public string assetName = "BundledObject";

    protected override void OnFirstFrame() => StartTask(Load());

    private IEnumerator Load()
    {
        var request = Host.Downloads.Request(bundleUrl);
        try
        {
            // The host steps the task again only once the request is done.
            yield return request;
            var package = request.Package;
            if (!Host.IsAlive(package))
            {
                Host.Log.Error("Failed to download AssetBundle!");
                yield break;
            }
            // No kind check: whatever the name gives is cloned, and nothing refuses it but the host.
            Host.Instantiate(package!.LoadAsset(assetName));
            package.Unload(false);
        }
        finally
        {
            request.Release();
        }
        // The finished task keeps no hold on the request.
        request = null;
    }
}
