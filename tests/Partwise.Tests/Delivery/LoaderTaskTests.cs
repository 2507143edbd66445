using System.Collections;
using Partwise.Behaviours.Loaders;
using Partwise.Host;
using Partwise.Host.Downloads;
using Partwise.Host.Logging;

namespace Partwise.Tests.Delivery;

/// <summary>
/// Reset and dispose on the download task a real loader hands to the host, in each of its states:
/// dispose changes nothing (the host disposes the tasks it drops), reset always refuses.
/// </summary>
public sealed class LoaderTaskTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    private sealed record Snapshot(int State, object? Current, DownloadRequest Request);

    private sealed record Poked(Snapshot Before, Snapshot After, Exception? ResetFailure);

    /// <summary>Disposes the task and tries to reset it, noting how it looked before and after; asserts nothing, so it may run inside the host.</summary>
    private static Poked Poke(IEnumerator task)
    {
        var t = (BundleDownloadTask)task;
        var before = new Snapshot(t.State, t.Current, t.www);
        t.Dispose();
        Exception? failure = Record.Exception(t.Reset);
        t.Dispose();
        return new Poked(before, new Snapshot(t.State, t.Current, t.www), failure);
    }

    private static void AssertUnchanged(Poked poked, int state)
    {
        Assert.Equal(state, poked.Before.State);
        Assert.Equal(poked.Before, poked.After);
        Assert.IsType<NotSupportedException>(poked.ResetFailure);
    }

    /// <summary>A world with one B_1 loading <paramref name="file"/>; the task is poked the moment the loader hands it over, before its first step.</summary>
    private (World World, Func<IEnumerator> Task, Func<Poked> AtStart) Start(string file, out MemoryLogSink log)
    {
        var world = Fixtures.World(out log, sceneJson: Fixtures.Scene(["1_gia_klono"], ("B_1", Fixtures.Url(server.Url(file)))));
        IEnumerator? task = null;
        Poked? atStart = null;
        world.Tasks.Started += (_, t) => { task = t; atStart = Poke(t); };
        return (world, () => task!, () => atStart!);
    }

    [Fact]
    public void Disposed_and_reset_in_every_state_a_successful_task_still_attaches_its_clone()
    {
        var (world, task, atStart) = Start(Fixtures.DemoFileOf("B1"), out var log);
        using (world)
        {
            world.Step();
            AssertUnchanged(atStart(), BundleDownloadTask.Created);
            var request = Assert.IsType<DownloadRequest>(task().Current);
            Assert.False(request.IsDone);
            // Waiting on the transfer: a dispose here used to end the task, and nothing was attached.
            AssertUnchanged(Poke(task()), BundleDownloadTask.YieldedRequest);

            world.RunUntil(() => world.Tasks.Count == 0);
            Assert.Empty(log.Texts);
            Assert.Equal("B1", Assert.Single(world.Find("1_gia_klono")!.Transform.Children).SceneObject.Name);

            var after = Poke(task());
            AssertUnchanged(after, BundleDownloadTask.Finished);
            Assert.Same(request, after.After.Current);
            Assert.False(task().MoveNext());
            Assert.Single(world.Find("1_gia_klono")!.Transform.Children);
        }
    }

    [Fact]
    public void Disposed_and_reset_while_polling_and_after_failing_a_task_logs_its_one_line()
    {
        var (world, task, _) = Start("missing.glb", out var log);
        using (world)
        {
            world.Step();
            // Stepped before the request is done, the task polls: it yields nothing for one frame.
            Assert.True(task().MoveNext());
            Assert.Null(task().Current);
            AssertUnchanged(Poke(task()), BundleDownloadTask.WaitedOneFrame);

            world.RunUntil(() => world.Tasks.Count == 0);
            Assert.Equal([$"HTTP 404 Not Found ({server.Url("missing.glb")})"], log.Texts);

            AssertUnchanged(Poke(task()), BundleDownloadTask.Finished);
            Assert.False(task().MoveNext());
            Assert.Single(log.Texts);
        }
    }
}
