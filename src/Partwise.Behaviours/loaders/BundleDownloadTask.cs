using System.Collections;
using Partwise.Host;
using Partwise.Host.Downloads;
using Partwise.Host.Scene;

namespace Partwise.Behaviours.Loaders;

/// <summary>
/// The loaders' download task, written out by hand rather than as an iterator method: a
/// compiler-made iterator marks itself finished on dispose, and the host disposes the tasks it
/// drops, where this task must stay exactly as it was. It holds the host, the request and the
/// class's constants, never the loader. The host steps it again once the request is done;
/// stepped earlier, it polls once per frame.
/// </summary>
public sealed class BundleDownloadTask : IEnumerator<object?>
{
    /// <summary>Not yet stepped.</summary>
    internal const int Created = 0;

    /// <summary>Suspended after yielding the request.</summary>
    internal const int YieldedRequest = 1;

    /// <summary>Suspended after a one-frame wait.</summary>
    internal const int WaitedOneFrame = 2;

    /// <summary>Running or finished.</summary>
    internal const int Finished = -1;

    private readonly IHost _host;
    private readonly LoaderConstants _constants;

    /// <summary>The download request, set when the task is made.</summary>
    public readonly DownloadRequest www;

    internal BundleDownloadTask(IHost host, DownloadRequest www, LoaderConstants constants)
    {
        _host = host;
        this.www = www;
        _constants = constants;
    }

    /// <summary>Where the task stands: <see cref="Created"/>, <see cref="YieldedRequest"/>, <see cref="WaitedOneFrame"/> or <see cref="Finished"/>.</summary>
    internal int State { get; private set; } = Created;

    /// <summary>What the last step yielded: the request, or nothing while polling.</summary>
    public object? Current { get; private set; }

    public bool MoveNext()
    {
        switch (State)
        {
            case Created:
                State = YieldedRequest;
                Current = www;
                return true;
            case YieldedRequest or WaitedOneFrame:
                State = Finished;
                if (!www.IsDone)
                {
                    State = WaitedOneFrame;
                    Current = null;
                    return true;
                }
                Attach();
                return false;
            default:
                return false;
        }
    }

    /// <summary>The last step: log the error, or clone the asset and attach it under the anchor. Failures end the task where they happen.</summary>
    private void Attach()
    {
        // The package is read on every path, also when the download failed.
        var package = www.Package;
        if (www.Error is not null)
        {
            _host.Log.Info(www.Error);
            return;
        }
        // An empty package fails here, before anything is loaded.
        _ = package!.GetAllAssetNames()[0];
        var template = (SceneObject?)package.LoadAsset(_constants.AssetName);
        var clone = _host.Instantiate(template);
        var transform = clone.Transform;
        var anchor = _host.Find(_constants.AnchorName);
        // A missing anchor fails here and leaves the clone at the top of the scene.
        transform.SetParent(anchor!.Transform, true);
    }

    /// <summary>A task cannot be restarted.</summary>
    public void Reset() => throw new NotSupportedException("a download task cannot be restarted");

    /// <summary>Does nothing: the task holds nothing of its own, and the request is not its to release.</summary>
    public void Dispose()
    {
    }
}
