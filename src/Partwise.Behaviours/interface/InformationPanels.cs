/*
 * Shows and hides the information pages of two screens and opens one further page on its own. In
 * the two table-driven classes, each public operation calls Play, which takes the calling method's
 * name as the key into the class's static table and runs the steps found there. An open step
 * touches just its own slot, so opening a page leaves pages already open as they are. The tables
 * are shared by a class's instances, while the page objects sit in each instance's fields.
 * TextInfoButon uses no table and sets its page's flag directly.
 */
using Partwise.Host.Scene;

namespace Partwise.Behaviours.Interface;

/// <summary>The 26 information pages of the instruction screen, each with its own open and close operation.</summary>
public sealed class INFO_1_2() : PanelSwitcher(Table)
{
    /// <summary>
    /// Table steps find these slots by field name, so renaming a field means renaming it in Pages
    /// and FirstFrameOrder too. A slot must be filled before the first frame: Play throws on an
    /// empty one, and the pages after it in FirstFrameOrder are then not hidden.
    /// </summary>
    public SceneObject Panel_1o = null!, Panel_1 = null!, Panel_2 = null!, Panel_2_2 = null!, Panel_2_3 = null!, Panel_2_4 = null!,
        Panel_2_k = null!, Panel_3 = null!, Panel_4 = null!, Panel_5 = null!, Panel_3_k = null!, Panel_4_1 = null!, Panel_4_2 = null!,
        Panel_4_2_k = null!, Panel_5_1 = null!, Panel_5_2 = null!, Panel_5_2_k = null!, Panel_6_1 = null!, Panel_6_2 = null!,
        Panel_6_2_k = null!, Panel_7_1 = null!, Panel_7_2 = null!, Panel_7_2_k = null!, Panel_8_1 = null!, Panel_8_2 = null!,
        Panel_8_2_k = null!;

    /// <summary>A page opened by <c>Open_{name}_panel</c> and closed by <c>kleise_{name}_panel</c>; the labels lead the log lines.</summary>
    private static PairRow Page(string name, string slot, string label, string? closeLabel = null) =>
        new($"Open_{name}_panel", $"kleise_{name}_panel", slot, $"{label}Button pressed", $"{closeLabel ?? label}Button released");

    /// <summary>
    /// The first argument forms the operation names and the second names the slot, and the two can
    /// differ: "4os_1" gives Open_4os_1_panel and kleise_4os_1_panel, which switch Panel_4_1.
    /// Labels are not unique, so a log line need not identify its page: 4os_1 and 4os_2 both write
    /// "4os Button pressed".
    /// </summary>
    private static readonly PairRow[] Pages =
    [
        Page("1o", "Panel_1o", ""), Page("1", "Panel_1", ""), Page("2", "Panel_2", "2 "), Page("2_2", "Panel_2_2", "2.2 "),
        Page("2_3", "Panel_2_3", "2.3 "), Page("2_4", "Panel_2_4", "2.4 "), Page("2_k", "Panel_2_k", "2.k "), Page("3", "Panel_3", "3 "),
        Page("3_k", "Panel_3_k", "3k "), Page("4", "Panel_4", "4 "), Page("4os_1", "Panel_4_1", "4os "), Page("4os_2", "Panel_4_2", "4os "),
        Page("4os_2_k", "Panel_4_2_k", "4osk ", closeLabel: "4kos "), Page("5", "Panel_5", "5 "), Page("5_1", "Panel_5_1", "5os "),
        Page("5_2", "Panel_5_2", "5os "), Page("5_2_k", "Panel_5_2_k", "5kos "), Page("6_1", "Panel_6_1", "6os "), Page("6_2", "Panel_6_2", "6os "),
        Page("6_2_k", "Panel_6_2_k", "6os "), Page("7_1", "Panel_7_1", "7os "), Page("7_2", "Panel_7_2", "7os "), Page("7_2_k", "Panel_7_2_k", "7os "),
        Page("8_1", "Panel_8_1", "8os "), Page("8_2", "Panel_8_2", "8os "), Page("8_2_k", "Panel_8_2_k", "8os "),
    ];

    // The first frame hides Panel_4 before Panel_3, unlike the declaration order.
    private static readonly string[] FirstFrameOrder =
    [
        "Panel_1o", "Panel_1", "Panel_2", "Panel_2_2", "Panel_2_3", "Panel_2_4", "Panel_2_k", "Panel_4", "Panel_3", "Panel_5", "Panel_3_k",
        "Panel_4_1", "Panel_4_2", "Panel_4_2_k", "Panel_5_1", "Panel_5_2", "Panel_5_2_k", "Panel_6_1", "Panel_6_2", "Panel_6_2_k",
        "Panel_7_1", "Panel_7_2", "Panel_7_2_k", "Panel_8_1", "Panel_8_2", "Panel_8_2_k",
    ];

    /// <summary>
    /// Must stay below Pages and FirstFrameOrder. Static initializers run in textual order, so
    /// placed higher it would pass null arrays to Script and the type would fail to initialize.
    /// </summary>
    private static readonly SwitchTable Table = SwitchTable.For<INFO_1_2>(PairRows.Script(FirstFrameOrder, Pages));

    /// <summary>
    /// The compiler passes the method's own name to Play, here "Open_1o_panel", so each name from
    /// here on must match its row in Pages letter for letter, including the lower-case "panel".
    /// </summary>
    public void Open_1o_panel() => Play();
    public void kleise_1o_panel() => Play();
    public void Open_1_panel() => Play();
    public void kleise_1_panel() => Play();
    public void Open_2_panel() => Play();
    public void kleise_2_panel() => Play();
    public void Open_2_2_panel() => Play();
    public void kleise_2_2_panel() => Play();
    public void Open_2_3_panel() => Play();
    public void kleise_2_3_panel() => Play();
    public void Open_2_4_panel() => Play();
    public void kleise_2_4_panel() => Play();
    public void Open_2_k_panel() => Play();
    public void kleise_2_k_panel() => Play();
    public void Open_3_panel() => Play();
    public void kleise_3_panel() => Play();
    public void Open_3_k_panel() => Play();
    public void kleise_3_k_panel() => Play();
    public void Open_4_panel() => Play();
    public void kleise_4_panel() => Play();
    public void Open_4os_1_panel() => Play();
    public void kleise_4os_1_panel() => Play();
    public void Open_4os_2_panel() => Play();
    public void kleise_4os_2_panel() => Play();
    /// <summary>
    /// Logs "4osk Button pressed", while its close partner logs "4kos Button released", because
    /// this row passes a separate closeLabel.
    /// </summary>
    public void Open_4os_2_k_panel() => Play();
    public void kleise_4os_2_k_panel() => Play();
    public void Open_5_panel() => Play();
    public void kleise_5_panel() => Play();
    public void Open_5_1_panel() => Play();
    public void kleise_5_1_panel() => Play();
    public void Open_5_2_panel() => Play();
    public void kleise_5_2_panel() => Play();
    public void Open_5_2_k_panel() => Play();
    public void kleise_5_2_k_panel() => Play();
    public void Open_6_1_panel() => Play();
    public void kleise_6_1_panel() => Play();
    public void Open_6_2_panel() => Play();
    public void kleise_6_2_panel() => Play();
    public void Open_6_2_k_panel() => Play();
    public void kleise_6_2_k_panel() => Play();
    public void Open_7_1_panel() => Play();
    public void kleise_7_1_panel() => Play();
    public void Open_7_2_panel() => Play();
    public void kleise_7_2_panel() => Play();
    public void Open_7_2_k_panel() => Play();
    public void kleise_7_2_k_panel() => Play();
    public void Open_8_1_panel() => Play();
    public void kleise_8_1_panel() => Play();
    public void Open_8_2_panel() => Play();
    public void kleise_8_2_panel() => Play();
    public void Open_8_2_k_panel() => Play();
    public void kleise_8_2_k_panel() => Play();
}

/// <summary>The information pages of the menu buttons and the exit page, each with its own open and close operation.</summary>
public sealed class INFO_menu_koumpion() : PanelSwitcher(Table)
{
    public SceneObject Panel_1 = null!, Panel_2 = null!, Panel_3 = null!, eksodos = null!;

    /// <summary>
    /// With no separate order given, the first frame hides the slots in row order: Panel_1,
    /// Panel_2, Panel_3, eksodos. The first two rows write identical log lines, so the log does not
    /// tell those pages apart.
    /// </summary>
    private static readonly SwitchTable Table = SwitchTable.For<INFO_menu_koumpion>(PairRows.Script(
    [
        new("OpenPanel_1", "Klesimo_1", "Panel_1", "Button pressed", "Button released"),
        new("OpenPanel_2", "Klesimo_2", "Panel_2", "Button pressed", "Button released"),
        new("OpenPanel_3", "Klesimo_3", "Panel_3", "3 Button pressed", "3 Button released"),
        new("OpenPanel_4", "Klesimo_4", "eksodos", "4 Button pressed", "4 Button released"),
    ]));

    public void OpenPanel_1() => Play();
    public void Klesimo_1() => Play();
    public void OpenPanel_2() => Play();
    public void Klesimo_2() => Play();
    public void OpenPanel_3() => Play();
    public void Klesimo_3() => Play();
    /// <summary>
    /// Number 4 has no Panel_4 behind it: its row maps this operation and Klesimo_4 to the eksodos
    /// slot.
    /// </summary>
    public void OpenPanel_4() => Play();
    public void Klesimo_4() => Play();
}

/// <summary>
/// Opens one page and never hides it. Unlike the other pages it tests its slot first: with no
/// live object in it, opening does nothing and reports nothing.
/// </summary>
public sealed class TextInfoButon : Behaviour
{
    /// <summary>
    /// May stay null, unlike the table-driven slots. No first-frame step touches it, so the page
    /// keeps the flag it starts with until OpenPanel runs.
    /// </summary>
    public SceneObject? Panel;

    public void OpenPanel()
    {
        // The liveness test comes first, so the null-forgiving access is reached just for a live
        // object. Repeated calls set the same flag again.
        if (Host.IsAlive(Panel)) Panel!.SetActive(true);
    }
}
