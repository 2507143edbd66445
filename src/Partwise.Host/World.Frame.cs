using System.Runtime.CompilerServices;
using Partwise.Host.Data;
using Partwise.Host.Logging;
using Partwise.Host.Scene;

namespace Partwise.Host;

public sealed partial class World
{
    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (_pendingScene is { } next)
        {
            _pendingScene = null;
            try
            {
                string path = SceneCatalog.Resolve(Options.ContentRoot, next);
                ReplaceScene(new SceneLoader(Options.Registry, Options.Variables).LoadFile(path));
            }
            catch (Exception e) when (e is SceneDataException or SceneNameException or IOException)
            {
                Log.Error($"scene change to '{next}' failed, the current scene stays: {e.Message}");
            }
        }

        RunService("download service", _publishDownloads);
        RunService("tracking service", _trackingBeforeFrame);
        Input.BeginFrame();

        RunFirstFrameHooks();
        RunFrameHooks();
        RunService("task runner", _stepTasks);
        RunService("step views", _stepViews);
        RunService("records", _records);
        RunService("physics", _stepPhysics);
        RunService("tracking service", _trackingAfterFrame);

        Input.EndFrame();
        Time += DeltaTime;
        Frame++;
        if (_removedBehaviours) Compact();
    }

    /// <summary>
    /// Runs one of the host's own per-frame services inside the failure boundary: a failure
    /// there (a value that cannot be worked with) is logged like a behaviour's and the frame goes on.
    /// The services come as delegates made once, so a frame allocates none.
    /// </summary>
    private void RunService(string what, Action service)
    {
        try { service(); }
        catch (Exception e) { ReportFailure(e, null, what); }
    }

    private void RunFirstFrameHooks()
    {
        // Behaviours wait here while their objects are hidden (pages not shown yet); they become
        // due only by being created or shown, so a frame after neither has nothing to look at.
        if (!_firstFrameDue || _pendingFirstFrame.Count == 0) return;
        _firstFrameDue = false;
        int n = CopyToBuffer(_pendingFirstFrame);
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var b = _frameBuffer[i];
            if (b.Destroyed || b.HadFirstFrame || !b.Created || !b.SceneObject.ActiveInHierarchy) continue;
            b.HadFirstFrame = true;
            any = true;
            try { b.InvokeFirstFrame(); }
            catch (Exception e) { ReportFailure(e, b, "first-frame hook"); }
        }
        if (any) _pendingFirstFrame.RemoveAll(b => b.HadFirstFrame || b.Destroyed);
        Array.Clear(_frameBuffer, 0, n);
    }

    internal void RunFrameHooks()
    {
        int n = CopyToBuffer(_frameBehaviours);
        // The failure boundary sits outside the loop: a protected region inside it costs more than
        // the call it guards. A failing hook is reported and the loop goes on after it.
        int next = 0;
        while (next < n)
        {
            try
            {
                RunFrameHooks(next, n);
                next = n;
            }
            catch (Exception e)
            {
                ReportFailure(e, _frameBuffer[_dispatching], "per-frame hook");
                next = _dispatching + 1;
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RunFrameHooks(int from, int n)
    {
        var buffer = _frameBuffer;
        for (int i = from; i < n; i++)
        {
            var b = buffer[i];
            if (!b.FrameDue) continue;
            _dispatching = i;
            b.InvokeFrame();
        }
    }

    private int CopyToBuffer(List<Behaviour> list)
    {
        if (_frameBuffer.Length < list.Count) _frameBuffer = new Behaviour[Math.Max(list.Count, _frameBuffer.Length * 2)];
        list.CopyTo(_frameBuffer);
        return list.Count;
    }

    private void Compact()
    {
        _behaviours.RemoveAll(b => b.Destroyed);
        _frameBehaviours.RemoveAll(b => b.Destroyed);
        _pendingFirstFrame.RemoveAll(b => b.Destroyed);
        _removedBehaviours = false;
    }
}
