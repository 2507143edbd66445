/*
 * Reads the script of a headless run and turns its lines into actions on a World, finding bad
 * lines before any of them is applied. Parse checks the form of each line: one object, a frame and
 * exactly one action. Prepare then resolves ids, components and values against a loaded world, and
 * PrepareLine returns for each line a delegate that does the work later. PreparedScript orders
 * these by frame, and HeadlessRunner has it apply those due before each step. A Script is not
 * changed by preparing it, while a PreparedScript keeps its place and runs through once.
 */
using System.Numerics;
using Partwise.Host.Data;
using Partwise.Host.Input;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;

namespace Partwise.Host.Running;

/// <summary>
/// A headless script: JSON lines, each <c>{"frame": N, …one action…}</c>, applied between frames,
/// before frame N (frames count from 1), in file order. A bad line is refused with its number
/// before the run starts.
/// </summary>
public sealed class Script
{
    /// <summary>
    /// Keys that name an action; "button", "state", "position" and the like only accompany one. A
    /// new action needs an entry here and a branch in PrepareLine.
    /// </summary>
    private static readonly string[] ActionKeys =
        ["call", "click", "press", "release", "pointer", "axes", "key", "type", "dt", "destroy", "move", "recognise", "virtualButton", "waitForDownloads"];

    /// <summary>The most a "type" line types at once.</summary>
    public const int MaxTyped = 1000;

    /// <summary>
    /// Kept in file order, with line numbers counted from 1 for messages.
    /// </summary>
    private readonly List<(int Frame, int Line, JNode Node)> _lines;
    private readonly string _source;

    private Script(string source, List<(int, int, JNode)> lines)
    {
        _source = source;
        _lines = lines;
    }

    /// <summary>The last frame an action is given for (0 for an empty script).</summary>
    public int LastFrame => _lines.Count == 0 ? 0 : _lines.Max(l => l.Frame);

    public static Script LoadFile(string path)
    {
        string text;
        try { text = Vision.Files.InputFile.ReadText(path, Vision.Files.InputBudgets.ScriptBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(path, 0, $"cannot read the script: {e.Message}");
        }
        return Parse(text, path);
    }

    public static Script Parse(string text, string source)
    {
        var lines = new List<(int, int, JNode)>();
        string[] rows = text.Split('\n');
        for (int i = 0; i < rows.Length; i++)
        {
            // Trimming also takes off the "\r" of Windows line ends. A "//" counts as a comment
            // only at the start of a row, not after an action.
            string row = rows[i].Trim();
            if (row.Length == 0 || row.StartsWith("//", StringComparison.Ordinal)) continue;
            int lineNo = i + 1;
            JNode node;
            // The parser sees a single row, so the line it reports is not the script's; the
            // problem is thrown again with the real number. It also means an object cannot run
            // over several rows.
            try { node = JNode.Parse(row, source); }
            catch (SceneDataException e) { throw new SceneDataException(source, lineNo, e.Problem); }
            if (node.Kind != JKind.Object) throw new SceneDataException(source, lineNo, "each line is one object {\"frame\": N, …}");
            var frame = node["frame"];
            // The upper bound lets the cast to int below keep the value.
            if (frame is null || !frame.IsInteger || frame.Number < 1 || frame.Number > int.MaxValue)
                throw new SceneDataException(source, lineNo, "each line needs \"frame\": a whole number from 1");
            // With exactly one action per line, the order of the branches in PrepareLine cannot
            // change what a line means. Other unknown keys are left for Allow to refuse there.
            var actions = node.Properties.Select(p => p.Key).Where(k => ActionKeys.Contains(k)).ToList();
            if (actions.Count != 1)
                throw new SceneDataException(source, lineNo, actions.Count == 0
                    ? $"the line has no action; the actions are {string.Join(", ", ActionKeys)}"
                    : $"the line has {actions.Count} actions ({string.Join(", ", actions)}); give one per line");
            lines.Add(((int)frame.Number, lineNo, node));
        }
        return new Script(source, lines);
    }

    /// <summary>
    /// Checks every line against a loaded world (ids, components, operations, values) and turns
    /// it into the step to apply. Refuses the first bad line with its number. <paramref name="stop"/>
    /// ends a wait for downloads early (Ctrl+C during a run).
    /// </summary>
    public PreparedScript Prepare(World world, CancellationToken stop = default)
    {
        var steps = new List<(int Frame, Action Apply)>();
        foreach (var (frame, line, node) in _lines)
        {
            Action apply;
            // Reading a value can fail with a line number that is not the script's; such an error
            // is thrown again with the script's own. One that already carries it passes unchanged.
            try { apply = PrepareLine(world, node, line, stop); }
            catch (SceneDataException e) when (e.Line != line) { throw new SceneDataException(_source, line, e.Problem); }
            string what = $"script line {line}";
            // Both captured locals are declared inside the loop, so each step holds its own.
            // Declared outside, all steps would run the last line's action.
            steps.Add((frame, () => world.Guard(null, what, apply)));
        }
        return new PreparedScript(steps);
    }

    /// <summary>
    /// Code outside the returned delegates runs while preparing, and the delegates run when their
    /// frame comes. Targets are looked up in the world as it stands now, so an id that would only
    /// appear during the run is refused, and checks belong before the return.
    /// </summary>
    private Action PrepareLine(World world, JNode node, int line, CancellationToken stop)
    {
        // The resolver ignores the line it is handed and reports the script's line instead.
        var ctx = new SceneValueContext(_source, world.Options.Registry, world.Options.Variables, (id, l) =>
            world.FindById(id) ?? throw new SceneDataException(_source, line, $"no object has the id '{id}'"));
        // Returns the exception instead of throwing it, so that it can follow "?? throw" and the
        // compiler sees that the path ends.
        SceneDataException Bad(string problem) => new(_source, line, problem);
        float Single(JNode number) => (float)SceneValues.Read(number, typeof(float), ctx)!;
        string Text(string key) => node[key] is { Kind: JKind.String } n ? n.Text! : throw Bad($"\"{key}\" needs a text");
        SceneObject Target(string key)
        {
            // "#door" resolves the id "door"; without the "#" the text is refused.
            string reference = Text(key);
            if (!reference.StartsWith('#')) throw Bad($"\"{key}\" takes a reference \"#id\", not '{reference}'");
            return ctx.Resolve(reference[1..], line);
        }
        // Called first in each branch, so a misspelt key stops the script instead of being
        // silently ignored.
        void Allow(params string[] keys)
        {
            foreach (var p in node.Properties)
                if (p.Key != "frame" && !keys.Contains(p.Key)) throw Bad($"unknown key \"{p.Key}\" for this action");
        }

        if (node["call"] is not null)
        {
            Allow("call", "component", "method", "args");
            var target = Target("call");
            var component = node["component"] ?? throw Bad("\"call\" needs \"component\"");
            var method = node["method"] ?? throw Bad("\"call\" needs \"method\"");
            if (component.Kind != JKind.String || method.Kind != JKind.String) throw Bad("\"component\" and \"method\" are texts");
            ControlBinding binding;
            // Arguments are matched to the method now, so a wrong name or value shows up before
            // the run and not at its frame.
            try { binding = SceneValues.ResolveCall(target, component, method, node["args"], ctx); }
            catch (SceneDataException e) { throw Bad(e.Problem); }
            return () => world.Call(binding);
        }
        foreach (var kind in (string[])["click", "press", "release"])
        {
            if (node[kind] is null) continue;
            Allow(kind);
            // The button is looked up once, here, and the delegate stays bound to that component.
            var button = Target(kind).GetComponent<Button>() ?? throw Bad($"'{Text(kind)}' has no Button component");
            return kind switch
            {
                "click" => button.Click,
                "press" => button.Press,
                _ => button.Release,
            };
        }
        if (node["pointer"] is { } pointer)
        {
            Allow("pointer", "button");
            if (pointer.Kind != JKind.Object) throw Bad("\"pointer\" is {\"x\": …, \"y\": …}");
            float Coord(string k) => pointer[k] is { Kind: JKind.Number } n ? Single(n) : throw Bad($"\"pointer\" needs a number \"{k}\"");
            var position = new Vector2(Coord("x"), Coord("y"));
            // The state may stand inside "pointer" or beside it, and the inner one wins. With
            // neither, the line only moves the pointer.
            string? state = (pointer["button"] ?? node["button"]) is { } b
                ? b.Kind == JKind.String && b.Text is "down" or "up" ? b.Text : throw Bad("\"button\" is \"down\" or \"up\"")
                : null;
            // Allow sees only the line's own keys, so those inside "pointer" are checked here.
            foreach (var p in pointer.Properties)
                if (p.Key is not ("x" or "y" or "button")) throw Bad($"unknown key \"{p.Key}\" in \"pointer\"");
            return () =>
            {
                // Like the window: a press on a shown widget goes to the interface, not the scene.
                var screen = world.ScreenSize;
                // The script counts y from the bottom and widgets from the top: on a screen 1080
                // high, y 100 becomes 980. The height is read when the frame comes, so a changed
                // size is respected.
                var topLeft = new Vector2(position.X, screen.Y - position.Y);
                // Movement and hover come before the button, so that a press or release happens at
                // the new position.
                world.Input.MovePointer(position);
                world.Pointer.Hover(topLeft, screen);
                if (state == "down" && !world.Pointer.Down(topLeft, screen)) world.Input.PressPointer();
                else if (state == "up" && !world.Pointer.Up(topLeft, screen)) world.Input.ReleasePointer();
            };
        }
        if (node["axes"] is { } axes)
        {
            Allow("axes");
            // Null hands SetAxes no value at all, which is not the same as zeros.
            if (axes.Kind == JKind.Null) return () => world.Input.SetAxes(null);
            if (axes.Kind != JKind.Object) throw Bad("\"axes\" is {\"Mouse X\": v, \"Mouse Y\": v} or null");
            // An axis left out counts as 0: {"Mouse X": 0.5} sets (0.5, 0).
            float x = 0, y = 0;
            foreach (var (k, v) in axes.Properties)
            {
                if (v.Kind != JKind.Number) throw Bad($"axis \"{k}\" needs a number");
                if (k == InputState.MouseX) x = Single(v);
                else if (k == InputState.MouseY) y = Single(v);
                else throw Bad($"unknown axis \"{k}\"; the axes are \"{InputState.MouseX}\" and \"{InputState.MouseY}\"");
            }
            var value = new Vector2(x, y);
            return () => world.Input.SetAxes(value);
        }
        if (node["key"] is not null)
        {
            Allow("key", "state");
            string name = Text("key");
            if (!InputState.IsKnownButton(name)) throw Bad($"unknown input button '{name}'; the buttons are \"{InputState.Fire1}\"");
            string state = Text("state");
            if (state is not ("down" or "up")) throw Bad("\"state\" is \"down\" or \"up\"");
            return () => world.Input.SetButton(name, state == "down");
        }
        if (node["type"] is not null)
        {
            Allow("type");
            string typed = Text("type");
            // Length counts UTF-16 units, so a character outside the basic plane, such as most
            // emoji, takes two.
            if (typed.Length is 0 or > MaxTyped) throw Bad($"\"type\" takes 1 to {MaxTyped} characters, not {typed.Length}");
            // As typed at the keyboard: a shown text field takes it ("\n" is Enter, "\b" Backspace).
            return () => world.Input.Type(typed);
        }
        if (node["dt"] is { } dt)
        {
            Allow("dt");
            // The step is not reset after its frame: HeadlessRunner sets DeltaTime once, before
            // its loop, and paces each frame by the current value, including the one this line is
            // given for.
            if (dt.Kind != JKind.Number || dt.Number <= 0 || dt.Number > 10) throw Bad("\"dt\" is a frame step in seconds, above 0 and at most 10");
            float step = (float)dt.Number;
            return () => world.DeltaTime = step;
        }
        if (node["destroy"] is not null)
        {
            Allow("destroy");
            // All lines are prepared before the first is applied, so a later line naming the same
            // object still passes these checks.
            var target = Target("destroy");
            return () => world.Destroy(target);
        }
        if (node["move"] is not null)
        {
            Allow("move", "position", "rotation");
            var target = Target("move");
            // Null means the key was not given, and that part of the transform is then left as it
            // is.
            Vector3? position = node["position"] is { } p ? (Vector3)SceneValues.Read(p, typeof(Vector3), ctx)! : null;
            Quaternion? rotation = node["rotation"] is { } r ? (Quaternion)SceneValues.Read(r, typeof(Quaternion), ctx)! : null;
            if (position is null && rotation is null) throw Bad("\"move\" needs \"position\", \"rotation\" or both");
            return () =>
            {
                // Both values are local, so they are relative to the parent object where there is
                // one.
                if (position is { } pos) target.Transform.LocalPosition = pos;
                if (rotation is { } rot) target.Transform.LocalRotation = rot;
            };
        }
        if (node["waitForDownloads"] is { } wait)
        {
            Allow("waitForDownloads");
            if (wait.Kind != JKind.Number || wait.Number <= 0 || wait.Number > 600) throw Bad("\"waitForDownloads\" takes seconds, above 0 and at most 600");
            var limit = TimeSpan.FromSeconds(wait.Number);
            return () =>
            {
                // Requests not yet published, not transfers still running: the line must not depend on timing.
                if (world.Downloads.InFlight == 0) return;
                world.Log.Info($"script line {line}: waiting up to {wait.Number} s for {world.Downloads.InFlight} downloads");
                // The wait blocks between frames, so the world does not step meanwhile. Running
                // out of time is logged as an error and the run goes on; a wait ended by the stop
                // token is not reported.
                if (!world.Downloads.WaitForTransfers(limit, stop) && !stop.IsCancellationRequested)
                    world.Log.Error($"script line {line}: downloads still running after {wait.Number} s");
            };
        }
        if (node["recognise"] is not null)
        {
            Allow("recognise");
            // A plain name handed to the tracking, not a "#id" reference, and not checked here.
            string target = Text("recognise");
            return () => world.Tracking.Recognise(target);
        }
        // No test is needed: Parse lets through only the keys in ActionKeys, and the others have
        // returned above. An action listed there without a branch would end here and be refused as
        // an unknown key.
        Allow("virtualButton", "state");
        string vb = Text("virtualButton");
        string vbState = Text("state");
        if (vbState is not ("pressed" or "released")) throw Bad("\"state\" is \"pressed\" or \"released\"");
        return () => world.Tracking.SetVirtualButton(vb, vbState == "pressed");
    }
}

/// <summary>A script checked against its world, ready to apply frame by frame.</summary>
public sealed class PreparedScript
{
    private readonly List<(int Frame, Action Apply)> _steps;
    /// <summary>
    /// Index of the first step not yet applied. It only grows, and it moves on before the action
    /// runs, so an action that throws is not applied a second time.
    /// </summary>
    private int _next;

    internal PreparedScript(List<(int Frame, Action Apply)> steps)
    {
        _steps = steps.OrderBy(s => s.Frame).ToList(); // stable: file order within a frame
    }

    /// <summary>
    /// The steps are sorted, so the last one has the highest frame.
    /// </summary>
    public int LastFrame => _steps.Count == 0 ? 0 : _steps[^1].Frame;

    /// <summary>Applies the actions given for <paramref name="frame"/> (and any earlier ones not yet applied).</summary>
    public void ApplyBefore(int frame)
    {
        while (_next < _steps.Count && _steps[_next].Frame <= frame) _steps[_next++].Apply();
    }
}
