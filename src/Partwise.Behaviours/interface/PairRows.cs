using static Partwise.Behaviours.Interface.Step;

namespace Partwise.Behaviours.Interface;

/// <summary>
/// One slot with its own pair of operations: the open operation shows it, the close operation
/// hides it, and each then writes its log line.
/// </summary>
public readonly record struct PairRow(string Open, string Close, string Slot, string OpenLog, string CloseLog);

/// <summary>The scripts of switchers whose slots are independent pages or lights, one pair of operations each.</summary>
public static class PairRows
{
    /// <summary>The first frame hides the slots in <paramref name="firstFrameOrder"/>; each row adds its two operations.</summary>
    public static SwitchScript Script(IEnumerable<string> firstFrameOrder, IEnumerable<PairRow> rows)
    {
        var script = new SwitchScript { [SwitchScript.FirstFrame] = [.. HideAll(firstFrameOrder)] };
        foreach (var row in rows)
        {
            script.Add(row.Open, [Show(row.Slot), Log(row.OpenLog)]);
            script.Add(row.Close, [Hide(row.Slot), Log(row.CloseLog)]);
        }
        return script;
    }

    /// <summary>The first frame hides the rows' slots in row order.</summary>
    public static SwitchScript Script(IReadOnlyList<PairRow> rows) => Script(rows.Select(r => r.Slot), rows);
}
