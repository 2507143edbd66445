using System.Text.Json;
using Partwise.Host;
using Partwise.Host.Logging;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Interface;

/// <summary>
/// A scene made from a class's slot list: one behaviour, a distinct object per slot (id
/// <c>o.SLOT</c>), and a button bound by <c>onClick</c> to each operation (id <c>b.OP</c>).
/// </summary>
public sealed class SwitcherScene
{
    private readonly World _world;
    private readonly MemoryLogSink _log;

    private SwitcherScene(World world, MemoryLogSink log)
    {
        _world = world;
        _log = log;
    }

    /// <param name="shownAtStart">Each slot object's flag in the scene data.</param>
    /// <param name="fill">Which object fills a slot (a slot name, whose object it takes), or null for an empty slot; unlisted slots get their own.</param>
    public static SwitcherScene Load(ExpectedClass c, Func<string, bool>? shownAtStart = null, IReadOnlyDictionary<string, string?>? fill = null)
    {
        shownAtStart ??= _ => true;
        var fields = new Dictionary<string, object?>();
        foreach (var slot in c.Slots)
        {
            string? source = fill is not null && fill.TryGetValue(slot, out var f) ? f : slot;
            if (source is not null) fields[slot] = $"#o.{source}";
        }
        var objects = new List<object>
        {
            new { id = "switcher", components = new[] { new { type = c.Name, fields } } },
        };
        // A slot typed as a button gets an object with a button; every other slot a plain object.
        TestWorld.Registry.TryGet(c.Name, out var type);
        var buttonSlots = type is null ? [] : TestWorld.Registry.StoredMembers(type).Where(m => m.Type == typeof(Button)).Select(m => m.Name).ToHashSet();
        objects.AddRange(c.Slots.Select(s => new
        {
            id = $"o.{s}",
            active = shownAtStart(s),
            components = buttonSlots.Contains(s) ? new[] { new { type = "Button" } } : [],
        }));
        objects.AddRange(c.PublicOperations().Select(op => new
        {
            id = $"b.{op}",
            components = new[] { new { type = "Button", fields = new { onClick = new[] { new { target = "#switcher", component = c.Name, method = op } } } } },
        }));
        string json = JsonSerializer.Serialize(new { name = "switcher-fixture", objects });
        return new SwitcherScene(TestWorld.Load(json, out var log), log);
    }

    public World World => _world;

    public IEnumerable<string> Lines => _log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text);

    public IEnumerable<string> Errors => _log.Errors;

    public void ClearLog() => _log.Clear();

    public SceneObject Object(string slot) => _world.FindById($"o.{slot}") ?? throw new InvalidOperationException($"no object for '{slot}'");

    public bool Shown(string slot) => Object(slot).ActiveSelf;

    public void SetAll(IEnumerable<string> slots, Func<string, bool> shown)
    {
        foreach (var s in slots) Object(s).SetActive(shown(s));
    }

    public void FirstFrame() => _world.Frames(1);

    /// <summary>Clicks the button bound to the operation, as the pointer would.</summary>
    public void Click(string operation) =>
        (_world.FindById($"b.{operation}") ?? throw new InvalidOperationException($"no button for '{operation}'")).GetComponent<Button>()!.Click();
}
