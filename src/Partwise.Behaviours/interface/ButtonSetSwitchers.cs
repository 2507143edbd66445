using Partwise.Host.Scene;
using static Partwise.Behaviours.Interface.Step;

namespace Partwise.Behaviours.Interface;

/// <summary>
/// Switches the button sets of the assembly screen: the first frame leaves only the fixed group
/// shown, <c>OpenPanel</c> shows the first set beside it, <c>OnButtonReleased</c> hides both sets.
/// The two classes differ only in their two constants.
/// </summary>
public abstract class ButtonSetSwitcher : OpenCloseSwitcher
{
    // First button set.
    public SceneObject koumpi_1_m = null!, koumpi_1_k = null!, koumpi_1 = null!, koumpi_2 = null!, koumpi_2_2 = null!,
        koumpi_2_3 = null!, koumpi_2_4 = null!, koumpi_2_k = null!, koumpi_3 = null!, koumpi_4 = null!, koumpi_5 = null!,
        koumpi_6 = null!, koumpi_4_1 = null!, koumpi_4_2 = null!, koumpi_4_2_k = null!, koumpi_5_1 = null!, koumpi_5_2 = null!,
        koumpi_5_2_k = null!, koumpi_6_1 = null!, koumpi_6_2 = null!, koumpi_6_2_k = null!, koumpi_7_1 = null!, koumpi_7_2 = null!,
        koumpi_7_2_k = null!, koumpi_8_1 = null!, koumpi_8_2 = null!, koumpi_8_2_k = null!, koumpi_10 = null!;

    // Second button set.
    public SceneObject Bkoumpi_1_m = null!, Bkoumpi_1_k = null!, Bkoumpi_1 = null!, Bkoumpi_2 = null!, Bkoumpi_2_2 = null!,
        Bkoumpi_2_3 = null!, Bkoumpi_2_4 = null!, Bkoumpi_2_k = null!, Bkoumpi_3 = null!, Bkoumpi_4 = null!, Bkoumpi_5 = null!,
        Bkoumpi_6 = null!, Bkoumpi_4_1 = null!, Bkoumpi_4_2 = null!, Bkoumpi_4_2_k = null!, Bkoumpi_5_1 = null!, Bkoumpi_5_2 = null!,
        Bkoumpi_5_2_k = null!, Bkoumpi_6_1 = null!, Bkoumpi_6_2 = null!, Bkoumpi_6_2_k = null!, Bkoumpi_7_1 = null!, Bkoumpi_7_2 = null!,
        Bkoumpi_7_2_k = null!, Bkoumpi_8_1 = null!, Bkoumpi_8_2 = null!, Bkoumpi_8_2_k = null!;

    // Fixed button group.
    public SceneObject Bkoumpi_7 = null!, Bkoumpi_8 = null!, Bkoumpi_9 = null!, Bkoumpi_9_4 = null!, Bkoumpi_9_5 = null!,
        Bkoumpi_9_6 = null!, Bkoumpi_9_7 = null!, Bkoumpi_9_8 = null!;

    private protected ButtonSetSwitcher(SwitchTable table) : base(table) { }

    private static readonly string[] FirstTen = ["1_m", "1_k", "1", "2", "2_2", "2_3", "2_4", "2_k", "3", "4"];
    private static readonly string[] SubButtons =
        ["4_1", "4_2", "4_2_k", "5_1", "5_2", "5_2_k", "6_1", "6_2", "6_2_k", "7_1", "7_2", "7_2_k", "8_1", "8_2", "8_2_k"];

    /// <summary>The buttons of one set in the order the operations walk them, from the first ten.</summary>
    private static string[] Walk(string prefix, string[] tail) =>
    [
        .. FirstTen.Select(n => prefix + n),
        .. SubButtons.Select(n => prefix + n),
        .. tail.Select(n => prefix + n),
    ];

    // The first set with koumpi_5, koumpi_6 and koumpi_10 last (how OpenPanel and the release walk it).
    private static readonly string[] FirstSetWalk = Walk("koumpi_", ["5", "6", "10"]);

    // The first set in declaration order (how the first frame walks it).
    private static readonly string[] FirstSetDeclared = [.. FirstSetWalk[..10], "koumpi_5", "koumpi_6", .. FirstSetWalk[10..25], "koumpi_10"];

    // The second set with Bkoumpi_5 and Bkoumpi_6 last (how the first frame and the release walk it).
    private static readonly string[] SecondSetWalk = Walk("Bkoumpi_", ["5", "6"]);

    // The second set in declaration order (how OpenPanel walks it).
    private static readonly string[] SecondSetDeclared = [.. SecondSetWalk[..10], "Bkoumpi_5", "Bkoumpi_6", .. SecondSetWalk[10..25]];

    private static readonly string[] FixedGroup = ["Bkoumpi_7", "Bkoumpi_8", "Bkoumpi_9", "Bkoumpi_9_4", "Bkoumpi_9_5", "Bkoumpi_9_6", "Bkoumpi_9_7", "Bkoumpi_9_8"];

    /// <param name="secondButtonShownAtStart">The first frame shows <c>Bkoumpi_2</c> instead of hiding it.</param>
    /// <param name="releaseShowsFixedGroup">The release shows the fixed group again before its last log line.</param>
    private protected static SwitchScript Script(bool secondButtonShownAtStart, bool releaseShowsFixedGroup) => new()
    {
        [SwitchScript.FirstFrame] =
        [
            .. HideAll(FirstSetDeclared),
            .. SecondSetWalk.Select(s => Set(s, secondButtonShownAtStart && s == "Bkoumpi_2")),
            .. ShowAll(FixedGroup),
            Log("Button pressed"),
        ],
        [nameof(OpenPanel)] =
        [
            .. ShowAll(FirstSetWalk),
            Log("Button pressed"),
            .. HideAll(SecondSetDeclared),
            .. ShowAll(FixedGroup),
            Log("Button pressed"),
        ],
        [nameof(OnButtonReleased)] =
        [
            .. HideAll(FirstSetWalk),
            Log("Button released"),
            .. HideAll(SecondSetWalk),
            .. releaseShowsFixedGroup ? ShowAll(FixedGroup) : [],
            Log("Button pressed"),
        ],
    };
}

public sealed class emfanisi_koumpion() : ButtonSetSwitcher(Table)
{
    private static readonly SwitchTable Table = SwitchTable.For<emfanisi_koumpion>(Script(secondButtonShownAtStart: false, releaseShowsFixedGroup: true));
}

public sealed class B_emfanisi_koumpion() : ButtonSetSwitcher(Table)
{
    private static readonly SwitchTable Table = SwitchTable.For<B_emfanisi_koumpion>(Script(secondButtonShownAtStart: true, releaseShowsFixedGroup: false));
}
