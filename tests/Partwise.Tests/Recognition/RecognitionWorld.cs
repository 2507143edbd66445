using System.Reflection;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Logging;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;

namespace Partwise.Tests.Recognition;

/// <summary>Worlds with recognition settings, and a look at behaviours' private state.</summary>
internal static class RecognitionWorld
{
    public static string CheckScene => Path.Combine(Repo.Content, "scenes", "recognition-check.scene.json");

    public static World Load(string sceneJson, RecognitionSettings settings, out MemoryLogSink log)
    {
        var world = TestWorld.Create(out log, new WorldOptions { Registry = TestWorld.Registry, ContentRoot = Repo.Content, Recognition = settings });
        world.ReplaceScene(new SceneLoader(TestWorld.Registry).Load(sceneJson, "test.scene.json"));
        return world;
    }

    public static World LoadCheckScene(RecognitionSettings settings, out MemoryLogSink log) =>
        Load(File.ReadAllText(CheckScene), settings, out log);

    public static T Component<T>(this World world, string id) where T : class =>
        world.FindById(id)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{id}'");

    public static object? Field(object behaviour, string name)
    {
        for (var t = behaviour.GetType(); t is not null; t = t.BaseType)
            if (t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly) is { } f)
                return f.GetValue(behaviour);
        throw new InvalidOperationException($"{behaviour.GetType().Name} has no field {name}");
    }

    /// <summary>
    /// Steps frames until the condition holds (answers come from a real server). After each frame
    /// it waits for an answer in flight to come in, so the bound counts frames, not time.
    /// </summary>
    public static void FramesUntil(this World world, Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            world.Step();
            world.Tracking.WaitForProgress(LoopbackService.Timeout);
        }
    }
}
