using System.Collections;
using Partwise.Host;
using Partwise.Host.Downloads;
using Partwise.Host.Scene;

namespace Partwise.Behaviours.Loaders;

/// <summary>
/// A loader: on its first frame it requests its package and hands the host a download task
/// that clones the class's asset and attaches it under the class's anchor. The classes differ
/// only in their constants.
/// </summary>
public abstract class BundleLoader(LoaderConstants constants) : Behaviour
{
    /// <summary>The address of the package.</summary>
    public string url = constants.DefaultUrl;

    protected override void OnFirstFrame()
    {
        var www = Host.Downloads.Request(url);
        StartTask(webReq(www));
    }

    /// <summary>Makes the download task for a request; it neither starts the transfer nor hands the task over.</summary>
    private IEnumerator webReq(DownloadRequest www) => DownloadTask(Host, www, constants);

    /// <summary>
    /// The download task. It holds the host, the request and the class's constants, never the
    /// loader. The host steps it again once the request is done; stepped earlier, it polls once
    /// per frame.
    /// </summary>
    private static IEnumerator DownloadTask(IHost host, DownloadRequest www, LoaderConstants constants)
    {
        yield return www;
        while (!www.IsDone) yield return null;

        // The package is read on every path, also when the download failed.
        var package = www.Package;
        if (www.Error is not null)
        {
            host.Log.Info(www.Error);
            yield break;
        }
        // An empty package fails here, before anything is loaded.
        _ = package!.GetAllAssetNames()[0];
        var template = (SceneObject?)package.LoadAsset(constants.AssetName);
        var clone = host.Instantiate(template);
        var transform = clone.Transform;
        var anchor = host.Find(constants.AnchorName);
        // A missing anchor fails here and leaves the clone at the top of the scene.
        transform.SetParent(anchor!.Transform, true);
    }
}
