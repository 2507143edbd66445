using System.Numerics;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;

namespace Partwise.Host.Trainers;

/// <summary>
/// The start scene's list of trainers: when the scene starts, one button per trainer of the
/// content folder (<see cref="TrainerCatalog"/>), laid in rows inside this object's panel, each
/// opening its trainer's scene. A trainer added to content/trainers (with its scene) appears
/// without a change to the start scene; those beyond the rows that fit are left out with a line.
/// </summary>
public sealed class TrainerList : Behaviour
{
    private World? _world;
    private readonly List<TrainerEntry> _shown = [];

    /// <summary>Buttons side by side in a row (1 to 4, default 2).</summary>
    [Stored("columns")] public int Columns { get; set; } = 2;

    /// <summary>A button's height in canvas pixels (default 44).</summary>
    [Stored("buttonHeight")] public float ButtonHeight { get; set; } = 44;

    /// <summary>The gap between buttons and around them, in canvas pixels (default 8).</summary>
    [Stored("gap")] public float Gap { get; set; } = 8;

    /// <summary>The size of the buttons' labels (default 17).</summary>
    [Stored("labelSize")] public float LabelSize { get; set; } = 17;

    /// <summary>What the list says when the content folder has no trainer.</summary>
    [Stored("empty")] public string Empty { get; set; } = "Δεν υπάρχουν εκπαιδευτές / No trainers";

    /// <summary>The trainers the list shows, in order (once the scene has started).</summary>
    public IReadOnlyList<TrainerEntry> Shown => _shown;

    internal override void OnAddedToWorld(World world)
    {
        base.OnAddedToWorld(world);
        _world = world;
    }

    private protected override void AfterClone()
    {
        base.AfterClone();
        _world = null;
        _shown.Clear();
    }

    protected override void OnCreate()
    {
        var world = _world!;
        if (world.Options.ContentRoot is not { } root) return;
        var entries = TrainerCatalog.List(root, line => world.Log.Info(line));
        var area = SceneObject.GetComponent<Panel>()?.RectValues ?? new Vector4(0, 0, 560, 112);
        int columns = Math.Clamp(Columns, 1, 4);
        float width = (area.Z - Gap * (columns + 1)) / columns;
        int rows = Math.Max(1, (int)((area.W - Gap) / (ButtonHeight + Gap)));
        if (entries.Count > rows * columns)
        {
            world.Log.Info($"the start scene shows {rows * columns} of {entries.Count} trainers");
            entries.RemoveRange(rows * columns, entries.Count - rows * columns);
        }
        if (entries.Count == 0)
        {
            var label = world.CreateObject("No trainers", Transform, SceneObject.Id + "-empty").AddComponent<TextLabel>();
            label.RectValues = new Vector4(Gap, Gap, area.Z - 2 * Gap, ButtonHeight);
            label.Text = Empty;
            return;
        }
        var open = typeof(TrainerList).GetMethod(nameof(Open))!;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var button = world.CreateObject(entry.Label, Transform, $"{SceneObject.Id}-{entry.Scene}").AddComponent<Button>();
            button.RectValues = new Vector4(Gap + (i % columns) * (width + Gap), Gap + (i / columns) * (ButtonHeight + Gap), width, ButtonHeight);
            button.Label = entry.Label;
            button.LabelSize = LabelSize;
            button.ClickBindings.Add(new ControlBinding(this, open, [entry.Scene]));
            _shown.Add(entry);
        }
    }

    /// <summary>Opens a trainer's scene by its name.</summary>
    public void Open(string scene)
    {
        ThrowIfDestroyed();
        Host.ChangeScene(scene);
    }
}
