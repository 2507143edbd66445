/*
 * Pins down when the world calls behaviours and tasks, by comparing recorded traces with exact
 * expected orders. Recorders log a line for each hook, and tests clear the log before the part
 * they look at. Task tests hand a TaskHost an iterator after loading and before the first step,
 * then step the world and read the trace and the task counts. Others follow the lookups by name,
 * tag and main camera while objects are hidden, renamed, retagged or destroyed, and the last one
 * clones a template.
 */
using System.Collections;
using Partwise.Host.Scene;
using Partwise.Tests.Support;

namespace Partwise.Tests.Host;

public class LifecycleTests
{
    /// <summary>
    /// Object b starts inactive, so loading creates just a and c.
    /// </summary>
    private const string TwoRecorders = """
        { "objects": [
          { "id": "a", "components": [ { "type": "HookRecorder", "fields": { "label": "a" } } ] },
          { "id": "b", "active": false, "components": [ { "type": "HookRecorder", "fields": { "label": "b" } } ] },
          { "id": "c", "components": [ { "type": "HookRecorder", "fields": { "label": "c" } } ] }
        ] }
        """;

    [Fact]
    public void Hooks_come_in_order_and_only_while_the_object_is_active()
    {
        // Creation hooks run during loading, before any step. The first step then gives both
        // first-frame hooks before either per-frame hook, and the second step gives per-frame
        // hooks alone.
        var world = TestWorld.Load(TwoRecorders, out var log);
        Assert.Equal(["a:create", "c:create"], log.Texts);

        world.Frames(2);
        Assert.Equal(["a:create", "c:create", "a:first", "c:first", "a:frame", "c:frame", "a:frame", "c:frame"], log.Texts);

        log.Clear();
        // Activation runs the creation hook inside this call; the first-frame hook waits for the
        // next step. In that step b's per-frame call comes between a and c, by place in the scene
        // and not by time of creation.
        world.FindById("b")!.SetActive(true);
        Assert.Equal(["b:create"], log.Texts);
        world.Step();
        // The late behaviour gets its first frame before any per-frame call of its own.
        Assert.Equal(["b:create", "b:first", "a:frame", "b:frame", "c:frame"], log.Texts);
    }

    [Fact]
    public void Destruction_reaches_created_behaviours_on_destroy_and_on_scene_replacement()
    {
        var world = TestWorld.Load(TwoRecorders, out var log);
        world.Step();
        log.Clear();
        // The destruction hook runs inside this call, and the object can no longer be found when
        // it returns.
        world.Destroy(world.FindById("a")!);
        Assert.Equal(["a:destroy"], log.Texts);
        Assert.Null(world.Find("a"));

        log.Clear();
        // Replacing the scene destroys what is left of the old one at once, without a step in
        // between.
        world.LoadScene("hello");
        Assert.Equal(["c:destroy"], log.Texts); // b was never created, so it is never destroyed
        Assert.Equal("hello", world.SceneName);
    }

    [Theory]
    [InlineData("frame", "null", "null reference failure in FailingBehaviour.per-frame hook on 'bad'")]
    [InlineData("first", "range", "out of range failure in FailingBehaviour.first-frame hook on 'bad'")]
    [InlineData("create", "cast", "cast failure in FailingBehaviour.creation hook on 'bad'")]
    [InlineData("frame", "notsupported", "not supported failure in FailingBehaviour.per-frame hook on 'bad'")]
    [InlineData("frame", "other", "other failure in FailingBehaviour.per-frame hook on 'bad'")]
    public void A_failing_hook_is_reported_once_and_the_others_keep_running(string hook, string kind, string report)
    {
        // With two dollar signs the doubled braces are filled in, while the single ones stay
        // literal JSON.
        var world = TestWorld.Load($$"""
            { "objects": [
              { "id": "bad", "components": [ { "type": "FailingBehaviour", "fields": { "hook": "{{hook}}", "kind": "{{kind}}" } } ] },
              { "id": "good", "components": [ { "type": "HookRecorder", "fields": { "label": "good" } } ] }
            ] }
            """, out var log);
        world.Frames(3);
        // A failure does not switch the behaviour off: the per-frame hook fails again in each of
        // the three frames, giving 3 reports. The creation and first-frame hooks run a single
        // time, so they give 1.
        Assert.Equal(hook == "frame" ? 3 : 1, log.Errors.Count(e => e.StartsWith(report, StringComparison.Ordinal)));
        // The failing object stands before this one in the scene, so its failure must not cut
        // short the rest of the pass.
        Assert.Equal(3, log.Texts.Count(t => t == "good:frame"));
    }

    /// <summary>
    /// Each expected text holds four frames, divided by bars. In "a | a | a b c | a b c" the
    /// actor's hiding and its later showing both take effect in the frame they happen, as b and c
    /// come after it. Destroying b takes its child c along for good, and a failing actor stops
    /// nobody.
    /// </summary>
    [Theory]
    [InlineData("hide", "a | a | a b c | a b c")]
    [InlineData("parent", "a | a | a b c | a b c")]
    [InlineData("destroy", "a | a | a | a")]
    [InlineData("fail", "a b c | a b c | a b c | a b c")]
    public void Changes_made_by_an_earlier_hook_count_in_the_same_frame(string action, string expected)
    {
        // The actor sits between a and the two recorders it acts on (b directly, c as b's child).
        var world = TestWorld.Load($$"""
            { "objects": [
              { "id": "a", "components": [ { "type": "HookRecorder", "fields": { "label": "a" } } ] },
              { "id": "actor", "components": [ { "type": "FrameActor",
                "fields": { "action": "{{(action == "parent" ? "hide" : action)}}", "target": "{{(action == "parent" ? "#holder" : "#b")}}" } } ] },
              { "id": "holder", "children": [
                { "id": "b", "components": [ { "type": "HookRecorder", "fields": { "label": "b" } } ],
                  "children": [ { "id": "c", "components": [ { "type": "HookRecorder", "fields": { "label": "c" } } ] } ] } ] }
            ] }
            """, out var log);
        // This step uses up the first-frame hooks and is not part of the four recorded frames.
        world.Step();
        var frames = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // Cleared before each step, so that one entry of the list covers exactly one frame.
            log.Clear();
            world.Step();
            // Cuts the six characters of ":frame", so "b:frame" becomes "b".
            frames.Add(string.Join(' ', log.Texts.Where(t => t.EndsWith(":frame", StringComparison.Ordinal)).Select(t => t[..^6])));
        }
        // The case "parent" is run as "hide" on the holder and must read the same as hiding b
        // itself: a hidden ancestor silences b and c alike.
        Assert.Equal(expected, string.Join(" | ", frames));
    }

    /// <summary>
    /// The main camera is the first object in scene order that is shown, tagged MainCamera and has
    /// a camera. So "show hidden" changes the answer although "first" is still valid, because
    /// "hidden" is listed before it.
    /// </summary>
    [Theory]
    [InlineData("hide first", "second")]
    [InlineData("hide the first's parent", "second")]
    [InlineData("untag first", "second")]
    [InlineData("tag plain", "plain")]
    [InlineData("destroy first", "second")]
    [InlineData("camera onto bare", "bare")]
    [InlineData("hide both", null)]
    [InlineData("show hidden", "hidden")]
    public void The_main_camera_follows_tags_shown_state_and_destruction(string change, string? expected)
    {
        // plain (untagged camera), rig/first, second, then bare (tagged, no camera) and hidden (tagged camera, hidden).
        var world = TestWorld.Load("""
            { "objects": [
              { "id": "hidden", "tag": "MainCamera", "active": false, "components": [ { "type": "Camera" } ] },
              { "id": "plain", "components": [ { "type": "Camera" } ] },
              { "id": "rig", "children": [ { "id": "first", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ] },
              { "id": "second", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
              { "id": "bare", "tag": "MainCamera" }
            ] }
            """, out _);
        world.Step();
        // Reading the camera before the change matters: an answer remembered from here must not
        // outlive the change.
        Assert.Equal("first", world.MainCamera?.SceneObject.Id);
        switch (change)
        {
            case "hide first": world.FindById("first")!.SetActive(false); break;
            case "hide the first's parent": world.FindById("rig")!.SetActive(false); break;
            case "untag first": world.FindById("first")!.Tag = "Untagged"; break;
            case "tag plain":
                // Hiding both tagged cameras leaves plain as the one candidate, so the new tag
                // alone must make it the main camera.
                world.FindById("plain")!.Tag = "MainCamera";
                world.FindById("rig")!.SetActive(false);
                world.FindById("second")!.SetActive(false);
                break;
            case "destroy first": world.Destroy(world.FindById("first")!); break;
            case "camera onto bare":
                // Destroying the rig takes "first" with it. With "second" hidden too, "bare" has
                // the tag and lacks just the camera, which is added last.
                world.Destroy(world.FindById("rig")!);
                world.FindById("second")!.SetActive(false);
                world.FindById("bare")!.AddComponent<Camera>();
                break;
            case "hide both": world.FindById("rig")!.SetActive(false); world.FindById("second")!.SetActive(false); break;
            case "show hidden": world.FindById("hidden")!.SetActive(true); break;
        }
        Assert.Equal(expected, world.MainCamera?.SceneObject.Id);
    }

    [Fact]
    public void Find_skips_inactive_objects_and_follows_renames_and_tags()
    {
        var world = TestWorld.Load("""
            { "objects": [
              { "id": "p", "name": "Parent", "active": false, "children": [ { "id": "x", "name": "Twin", "tag": "Model" } ] },
              { "id": "y", "name": "Twin", "tag": "Model" }
            ] }
            """, out _);
        // Both objects are called Twin and x is listed first, but its parent is inactive, so the
        // search passes on to y. FindById does reach inactive objects, which is how p is shown
        // again below.
        Assert.Same(world.FindById("y"), world.Find("Twin"));
        Assert.Same(world.FindById("y"), world.FindWithTag("Model"));
        world.FindById("y")!.Name = "Other";
        // No shown object bears the name now: y has been renamed and x is still hidden by its
        // parent.
        Assert.Null(world.Find("Twin"));
        world.FindById("p")!.SetActive(true);
        Assert.Same(world.FindById("x"), world.Find("Twin"));
        world.Destroy(world.FindById("p")!);
        // Both carried the tag and x came first; with x gone the search falls to y, whose tag the
        // renaming did not touch.
        Assert.Same(world.FindById("y"), world.FindWithTag("Model"));
        Assert.False(world.IsAlive(world.FindById("x")));
    }

    /// <summary>
    /// Yields once outside the try and once inside it. Disposal adds "finally" only if the task has
    /// got past the first yield, so the trace shows where the task stood when it ended.
    /// </summary>
    private static IEnumerator Steps(List<string> trace, ManualWait wait)
    {
        trace.Add("step1");
        yield return wait;
        try
        {
            trace.Add("step2");
            yield return null;
            trace.Add("step3");
        }
        finally
        {
            trace.Add("finally");
        }
    }

    [Fact]
    public void A_task_waits_for_its_request_then_steps_each_frame()
    {
        var world = TestWorld.Load("""{ "objects": [ { "id": "h", "components": [ { "type": "TaskHost" } ] } ] }""", out _);
        var trace = new List<string>();
        var wait = new ManualWait();
        // Set after loading, when the creation hook has already run, so the task starts in a step
        // and finds its iterator.
        world.FindById("h")!.GetComponent<TaskHost>()!.Make = () => Steps(trace, wait);

        // Three frames pass without progress while the request is open, so step1 is not repeated.
        world.Frames(3);
        Assert.Equal(["step1"], trace);
        wait.IsDone = true;
        world.Step();
        Assert.Equal(["step1", "step2"], trace);
        // A null yield waits for one frame; this step runs the iterator to its end, and the
        // finished task leaves the count at once.
        world.Step();
        Assert.Equal(["step1", "step2", "step3", "finally"], trace);
        Assert.Equal(0, world.Tasks.Count);
    }

    [Fact]
    public void A_request_already_done_takes_exactly_two_steps()
    {
        var world = TestWorld.Load("""{ "objects": [ { "id": "h", "components": [ { "type": "TaskHost" } ] } ] }""", out _);
        var trace = new List<string>();
        // Done before the task ever yields it: the task must neither hang on it nor be started
        // again in the frames left over.
        var wait = new ManualWait { IsDone = true };
        int steps = 0;
        IEnumerator Two()
        {
            steps++;
            yield return wait;
            steps++;
            trace.Add("done");
        }
        world.FindById("h")!.GetComponent<TaskHost>()!.Make = Two;
        world.Frames(5);
        Assert.Equal(2, steps);
        Assert.Equal(["done"], trace);
    }

    [Fact]
    public void Destroying_the_owner_disposes_a_suspended_task()
    {
        var world = TestWorld.Load("""{ "objects": [ { "id": "h", "components": [ { "type": "TaskHost" } ] } ] }""", out _);
        var trace = new List<string>();
        var wait = new ManualWait { IsDone = true };
        world.FindById("h")!.GetComponent<TaskHost>()!.Make = () => Steps(trace, wait);
        world.Frames(2); // suspended inside the try
        // Destruction disposes the iterator inside this call: the finally block runs, and step3 is
        // never reached.
        world.Destroy(world.FindById("h")!);
        Assert.Equal(["step1", "step2", "finally"], trace);
        Assert.Equal(0, world.Tasks.Count);
    }

    [Fact]
    public void Destroying_one_owner_ends_only_its_own_tasks_and_the_counts_follow_at_once()
    {
        // Object a has two hosts, so destroying it must end two tasks, not just the first one
        // found.
        var world = TestWorld.Load("""{ "objects": [ { "id": "a", "components": [ { "type": "TaskHost" }, { "type": "TaskHost" } ] }, { "id": "b", "components": [ { "type": "TaskHost" } ] } ] }""", out _);
        var steps = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0 };
        var trace = new List<string>();
        var never = new ManualWait();
        IEnumerator Counting(string who)
        {
            try
            {
                while (true)
                {
                    steps[who]++;
                    // The tasks of a yield null and step each frame; the task of b yields a
                    // request that stays open until the test closes it.
                    yield return who == "a" ? null : never;
                }
            }
            finally { trace.Add(who); }
        }
        foreach (var host in world.FindById("a")!.GetComponents<TaskHost>()) host.Make = () => Counting("a");
        world.FindById("b")!.GetComponent<TaskHost>()!.Make = () => Counting("b");
        world.Frames(3);
        Assert.Equal(3, world.Tasks.Count);
        // Counts tasks held by a request; the two that merely wait for the next frame are not
        // among them.
        Assert.Equal(1, world.Tasks.Waiting);

        world.Destroy(world.FindById("a")!); // between frames: both of its tasks end now
        Assert.Equal(["a", "a"], trace);
        Assert.Equal(1, world.Tasks.Count);
        Assert.Equal(1, world.Tasks.Waiting);
        // Kept so that the later frames can show that no task of a took another step.
        int aSteps = steps["a"];
        never.IsDone = true;
        world.Frames(2);
        Assert.Equal(aSteps, steps["a"]);
        // One step before the request was done, then one in each of the two frames after: 1 + 2 =
        // 3. Yielding a finished request again still costs a frame.
        Assert.Equal(3, steps["b"]);
        Assert.Equal(1, world.Tasks.Count);
    }

    [Fact]
    public void A_task_that_fails_is_dropped_and_reported()
    {
        var world = TestWorld.Load("""{ "objects": [ { "id": "h", "components": [ { "type": "TaskHost" } ] } ] }""", out var log);
        int steps = 0;
        IEnumerator Failing()
        {
            steps++;
            yield return null;
            steps++;
            // Thrown in the second step, so the task has already been resumed once when it fails.
            // Of the five frames the later ones must neither resume it nor report it again.
            throw new InvalidCastException("not a template");
        }
        world.FindById("h")!.GetComponent<TaskHost>()!.Make = Failing;
        world.Frames(5);
        Assert.Equal(2, steps);
        Assert.Single(log.Errors, e => e.StartsWith("cast failure in TaskHost.task step on 'h'", StringComparison.Ordinal));
        Assert.Equal(0, world.Tasks.Count);
    }

    [Fact]
    public void Clones_keep_name_tag_layer_and_components_and_join_the_scene()
    {
        var world = TestWorld.Load("""
            { "objects": [],
              "templates": [ { "id": "t", "name": "Part", "tag": "Model_2", "layer": 8,
                               "transform": { "position": [1, 2, 3] },
                               "components": [ { "type": "HookRecorder", "fields": { "label": "clone" } } ],
                               "children": [ { "id": "tc", "name": "Screw" } ] } ] }
            """, out var log);
        var template = world.Templates["t"];
        // Cloning runs the creation hook inside this call, as the log shows below without any
        // step.
        var clone = world.Instantiate(template);
        Assert.NotSame(template, clone);
        Assert.Equal(("Part", "Model_2", 8), (clone.Name, clone.Tag, clone.Layer));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), clone.Transform.Position);
        // The clone gets an id of its own, while its name and tag are taken over unchanged.
        Assert.StartsWith("clone-", clone.Id);
        Assert.Same(clone, world.FindWithTag("Model_2"));
        Assert.NotNull(world.Find("Screw"));
        Assert.Same(clone, world.Find("Part")); // the template itself is not part of the scene
        // A single entry: the clone's behaviour was created, the template's was not.
        Assert.Equal(["clone:create"], log.Texts);
        // The type argument is written out because a bare null gives the compiler nothing to infer
        // it from.
        Assert.Throws<ArgumentNullException>(() => world.Instantiate<SceneObject>(null));
    }
}
