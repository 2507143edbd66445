/*
 * Turns each step table into two experiments on a scene holding that class. `Operations` supplies
 * the pairs of class and operation, the first-frame hook among them, and `Run` brings a scene to
 * the point just after the operation, with start flags chosen by the caller. Both tests start the
 * assigned slots opposite to their expected values, so a flag tells whether its step ran.
 */
namespace Partwise.Tests.Interface;

/// <summary>
/// Each operation of every switcher, against the expected tables: the flags it leaves, the lines
/// it logs, what repeating it does, and where an empty slot stops it.
/// </summary>
public sealed class SwitcherOperationTests
{
    public static TheoryData<string, string> Operations
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var c in Expected.Switchers)
                foreach (var op in c.Operations.Keys) data.Add(c.Name, op);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Operation_sets_the_expected_flags_touches_nothing_else_and_logs_its_lines(string name, string op)
    {
        var c = Expected.Class(name);
        var steps = c.Operations[op];
        // `ToDictionary` throws on a repeated key, so a table may set each slot only once per
        // operation.
        var assigned = steps.Where(s => s.Slot is not null).ToDictionary(s => s.Slot!, s => s.Shown);
        string[] logs = [.. steps.Where(s => s.Slot is null).Select(s => s.Log!)];

        // Slots the operation does not assign start shown in one round and hidden in the other, so
        // a stray assignment of either value changes a flag in one of them.
        foreach (bool others in new[] { true, false })
        {
            // Every assigned slot starts opposite to its value, so each assignment shows.
            bool Start(string slot) => assigned.TryGetValue(slot, out var v) ? !v : others;
            var scene = Run(c, op, Start, fill: null);

            foreach (var slot in c.Slots)
                Assert.True(assigned.TryGetValue(slot, out var v) ? v == scene.Shown(slot) : others == scene.Shown(slot), $"{name}.{Label(op)}: {slot}");
            Assert.Equal(logs, scene.Lines);
            Assert.Empty(scene.Errors);

            // The first-frame hook has no button, so the repeat applies to public operations. The
            // log is not cleared between the two clicks, hence the lines are expected twice.
            if (op == Expected.FirstFrame) continue;
            scene.Click(op);
            foreach (var (slot, v) in assigned) Assert.Equal(v, scene.Shown(slot));
            Assert.Equal([.. logs, .. logs], scene.Lines);
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_empty_slot_stops_the_operation_at_its_place(string name, string op)
    {
        var c = Expected.Class(name);
        var steps = c.Operations[op];
        for (int k = 0; k < steps.Length; k++)
        {
            // Log steps have no slot to empty, so k moves on to the next step.
            if (steps[k].Slot is not { } empty) continue;
            var assigned = steps.Where(s => s.Slot is not null).ToDictionary(s => s.Slot!, s => s.Shown);
            var scene = Run(c, op, s => assigned.TryGetValue(s, out var v) ? !v : true, new Dictionary<string, string?> { [empty] = null });

            // Steps before k have taken effect and later ones have not. For
            // emfanisi_menu.OpenPanel with koumpi_2 empty, k is 1: koumpi_1 is now shown, koumpi_3
            // keeps its start value of shown, and the log line after them is missing.
            for (int i = 0; i < steps.Length; i++)
                if (steps[i].Slot is { } slot && slot != empty)
                    Assert.True(scene.Shown(slot) == (i < k ? steps[i].Shown : !steps[i].Shown), $"{name}.{Label(op)} with {empty} empty: {slot}");
            Assert.Equal(steps[..k].Where(s => s.Slot is null).Select(s => s.Log!), scene.Lines);
            var error = Assert.Single(scene.Errors);
            Assert.StartsWith("null reference failure", error);
            Assert.Contains(empty, error);
        }
    }

    /// <summary>Loads the class, runs its first frame, and for a public operation sets the start flags again and clicks it.</summary>
    private static SwitcherScene Run(ExpectedClass c, string op, Func<string, bool> start, IReadOnlyDictionary<string, string?>? fill)
    {
        var scene = SwitcherScene.Load(c, start, fill);
        scene.FirstFrame();
        if (op == Expected.FirstFrame) return scene;
        // The first frame has overwritten the flags given at load, so they are set again. Slots
        // named in `fill` are left out, as an empty one has no object to set.
        scene.SetAll(c.Slots.Where(s => fill is null || !fill.ContainsKey(s)), start);
        // With an empty slot the first frame can fail as well; its error has to go, or the
        // single-error check would count it with the operation's own.
        scene.ClearLog();
        scene.Click(op);
        return scene;
    }

    private static string Label(string op) => op == Expected.FirstFrame ? "first frame" : op;
}
