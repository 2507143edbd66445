/*
 * Expands a compact table of eighteen two-page players into full step tables. `PlayerMembers`
 * holds only what varies between the classes, and `Players` maps each row through one lambda to
 * its slots, first frame, OpenPanel and OnButtonReleased. Opening replaces the first page and
 * koumpi_n with the second page and the other two buttons; release brings the first page and
 * koumpi_n back.
 */
namespace Partwise.Tests.Interface;

public static partial class Expected
{
    // Class, back button, first page, second page, first frame: own button, first page; release: next button.
    // A property: the partial class's static fields initialise in no fixed order across files.
    private static (string Name, bool Back, string First, string Second, bool Own, bool FirstShown, bool Next)[] PlayerMembers =>
    [
        ("play_1_1", true, "vima_0", "vima_1", true, true, false),
        ("play_1_2", false, "Panel_1", "Panel_2", false, false, false),
        ("play_1_3", false, "Panel_1", "Panel_2", false, false, false),
        ("play_1_4", false, "vima_4", "vima_5", false, false, false),
        ("play_1_5", false, "vima_5", "vima_6", false, false, false),
        ("play_1_6", false, "vima_5", "vima_6", false, false, false),
        ("play_1_7", false, "vima_5", "vima_6", false, false, false),
        ("play_1_71", false, "vima_5", "vima_6", false, false, false),
        ("play_1_8", false, "vima_5", "vima_6", false, false, false),
        ("play_1_10", false, "vima_5", "vima_6", false, false, false),
        ("play_2_1", true, "vima_0", "vima_1", false, true, false),
        ("play_2_2", false, "vima_0", "vima_1", true, true, false),
        ("play_2_3", false, "vima_0", "vima_1", true, true, false),
        ("play_2_4", false, "vima_0", "vima_1", false, false, false),
        ("play_2_5", false, "vima_0", "vima_1", false, false, true),
        ("p1lay_1_1", true, "vima_0", "vima_1", false, true, false),
        ("p1lay_1_2", false, "Panel_1", "Panel_2", false, false, false),
        ("p1lay_1_3", false, "Panel_1", "Panel_2", false, false, true),
    ];

    /// <summary>
    /// Release need not restore the first frame: play_2_5 starts with koumpi_n and both pages
    /// hidden, and after release has koumpi_n, koumpi_n_sin_1 and vima_0 shown.
    /// </summary>
    private static IEnumerable<ExpectedClass> Players() => PlayerMembers.Select(m =>
    {
        // An empty array makes the spreads below add nothing, so classes without the back button
        // get neither the slot nor its steps. Where present, it is hidden on the first frame and
        // on opening, and shown on release.
        string[] back = m.Back ? ["pisw"] : [];
        // The Panel_1/Panel_2 players show the second page before they hide the first.
        Exp[] open = m.First == "Panel_1" ? [Set(m.Second, true), Set(m.First, false)] : [Set(m.First, false), Set(m.Second, true)];
        // The order inside `open` decides how one object held by both page slots ends: play_1_2
        // shows Panel_2, then hides Panel_1, and ends hidden; play_1_4 hides vima_4, then shows
        // vima_5, and ends shown.
        return new ExpectedClass(m.Name, ["koumpi_n", "koumpi_n_sin_1", "koumpi_n_meion_1", m.First, m.Second, .. back],
            new Dictionary<string, Exp[]>
            {
                [FirstFrame] =
                [
                    Set("koumpi_n", m.Own), .. Hide("koumpi_n_sin_1 koumpi_n_meion_1"), Set(m.First, m.FirstShown), Set(m.Second, false),
                    .. back.Select(b => Set(b, false)),
                ],
                ["OpenPanel"] =
                [
                    Set("koumpi_n", false), .. Show("koumpi_n_sin_1 koumpi_n_meion_1"), .. open, .. back.Select(b => Set(b, false)),
                    Log("Antikeimeno pressed"),
                ],
                ["OnButtonReleased"] =
                [
                    Set("koumpi_n", true), Set("koumpi_n_sin_1", m.Next), Set("koumpi_n_meion_1", false), Set(m.First, true), Set(m.Second, false),
                    .. back.Select(b => Set(b, true)), Log("Antikeimeno released"),
                ],
            });
    });
}
