using Partwise.Host.Scene;
using Partwise.Host.Downloads;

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
    private BundleDownloadTask webReq(DownloadRequest www) => new(Host, www, constants);
}
