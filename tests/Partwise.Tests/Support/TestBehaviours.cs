using System.Collections;
using Partwise.Host.Scene;
using Partwise.Host.Tasks;

namespace Partwise.Tests.Support;

/// <summary>Logs every hook it receives as "tag:hook", so tests can read the call order from the log.</summary>
public sealed class HookRecorder : Behaviour
{
    public string label = "";
    public int frames;

    protected override void OnCreate() => Host.Log.Info($"{label}:create");
    protected override void OnFirstFrame() => Host.Log.Info($"{label}:first");
    protected override void OnFrame()
    {
        frames++;
        Host.Log.Info($"{label}:frame");
    }
    protected override void OnDestroyed() => Host.Log.Info($"{label}:destroy");

    public void Say(string text) => Host.Log.Info($"{label}:{text}");
}

/// <summary>Raises the failure named by <see cref="kind"/> in the hook named by <see cref="hook"/>.</summary>
public sealed class FailingBehaviour : Behaviour
{
    public string hook = "frame";
    public string kind = "null";
    public SceneObject slot = null!;

    protected override void OnCreate() { if (hook == "create") Fail(); }
    protected override void OnFirstFrame() { if (hook == "first") Fail(); }
    protected override void OnFrame() { if (hook == "frame") Fail(); }

    public void Operation() => Fail();

    private void Fail()
    {
        switch (kind)
        {
            case "null": slot.SetActive(false); break;
            case "range": _ = Array.Empty<int>()[0]; break;
            case "cast": _ = (string)(object)this; break;
            case "notsupported": throw new NotSupportedException("nope");
            default: throw new InvalidOperationException("odd");
        }
    }
}

/// <summary>On its second per-frame call, does <see cref="action"/> to <see cref="target"/>; on its fourth, shows it again.</summary>
public sealed class FrameActor : Behaviour
{
    public string action = "hide";
    public SceneObject target = null!;
    private int _calls;

    protected override void OnFrame()
    {
        switch (++_calls, action)
        {
            case (2, "hide"): target.SetActive(false); break;
            case (2, "destroy"): Host.Destroy(target); break;
            case (2, "fail"): throw new InvalidOperationException("acting up");
            case (4, "hide"): target.SetActive(true); break;
        }
    }
}

/// <summary>Something a task can wait on, switched by the test.</summary>
public sealed class ManualWait : IWaitable
{
    public bool IsDone { get; set; }
}

/// <summary>Runs a task given by the test on its first frame.</summary>
public sealed class TaskHost : Behaviour
{
    public Func<IEnumerator>? Make { get; set; }

    protected override void OnFirstFrame()
    {
        if (Make is not null) StartTask(Make());
    }
}
