/*
 * Turns a step's panel between two pages and switches the buttons around it. StepPlayer.For builds
 * the table from two inputs: PlayerPages names the page slots and sets the turning order, and
 * PlayerConstants sets what the first frame and the release leave shown. The intermediate classes
 * declare the page fields and fix the PlayerPages, so most concrete players supply just their
 * constants. At run time the inherited OpenPanel and OnButtonReleased play the finished steps; no
 * current page is stored, so either may be called repeatedly or in any order.
 */
using Partwise.Host.Scene;
using static Partwise.Behaviours.Interface.Step;

namespace Partwise.Behaviours.Interface;

/// <summary>What one step player does differently from the others.</summary>
/// <param name="OwnButtonAtStart">The first frame shows the step's own button.</param>
/// <param name="FirstPageAtStart">The first frame shows the first page.</param>
/// <param name="NextShownOnRelease">The release leaves the next-step button shown.</param>
public readonly record struct PlayerConstants(bool OwnButtonAtStart, bool FirstPageAtStart, bool NextShownOnRelease);

/// <summary>The page slots of a player and how it turns them.</summary>
/// <param name="ShowSecondFirst"><c>OpenPanel</c> shows the second page before it hides the first.</param>
/// <param name="BackButton">The player also switches the back button <c>pisw</c>.</param>
public readonly record struct PlayerPages(string First, string Second, bool ShowSecondFirst = false, bool BackButton = false);

/// <summary>
/// Turns one assembly step's panel between its two pages and switches the step's own,
/// next-step and previous-step buttons with it (and a back button in some players).
/// </summary>
public abstract class StepPlayer : OpenCloseSwitcher
{
    /// <summary>
    /// Steps refer to these three fields by name in For, and they come before the page steps in
    /// each operation. An empty one therefore stops the call before any page is turned.
    /// </summary>
    public SceneObject koumpi_n = null!;
    public SceneObject koumpi_n_sin_1 = null!;
    public SceneObject koumpi_n_meion_1 = null!;

    private protected StepPlayer(SwitchTable table) : base(table) { }

    /// <summary>
    /// Release always shows the own button and the first page, whatever the constants say, so it
    /// need not restore the first-frame state. A player with all three constants false starts with
    /// its buttons and pages hidden; OpenPanel shows the second page and both neighbour buttons;
    /// release then shows the own button and the first page.
    /// </summary>
    private protected static SwitchTable For<T>(PlayerPages pages, PlayerConstants c) where T : StepPlayer
    {
        // Yields no step for players without a back button, so they need no pisw field. Where it
        // exists, pisw is hidden on the first frame and on open, and appears on release.
        Step[] back(bool shown) => pages.BackButton ? [Set("pisw", shown)] : [];
        // The order matters when the second page's slot is empty. Showing it first ends the call
        // with the first page untouched; hiding first ends it with the first page already hidden.
        // In both cases the buttons have been switched and no log line is written.
        Step[] open = pages.ShowSecondFirst ? [Show(pages.Second), Hide(pages.First)] : [Hide(pages.First), Show(pages.Second)];
        return SwitchTable.For<T>(new()
        {
            [SwitchScript.FirstFrame] =
            [
                Set("koumpi_n", c.OwnButtonAtStart), Hide("koumpi_n_sin_1"), Hide("koumpi_n_meion_1"),
                Set(pages.First, c.FirstPageAtStart), Hide(pages.Second), .. back(false),
            ],
            [nameof(OpenPanel)] =
            [
                Hide("koumpi_n"), Show("koumpi_n_sin_1"), Show("koumpi_n_meion_1"), .. open, .. back(false),
                Log("Antikeimeno pressed"),
            ],
            [nameof(OnButtonReleased)] =
            [
                Show("koumpi_n"), Set("koumpi_n_sin_1", c.NextShownOnRelease), Hide("koumpi_n_meion_1"),
                Show(pages.First), Hide(pages.Second), .. back(true),
                Log("Antikeimeno released"),
            ],
        });
    }
}

/// <summary>Players with the pages <c>vima_0</c> and <c>vima_1</c> and the back button <c>pisw</c>.</summary>
public abstract class BackButtonPlayer(SwitchTable table) : StepPlayer(table)
{
    public SceneObject vima_0 = null!;
    public SceneObject vima_1 = null!;
    public SceneObject pisw = null!;

    /// <summary>
    /// One argument selects this overload; the call inside passes two and so reaches
    /// StepPlayer.For. The page names must equal the fields above.
    /// </summary>
    private protected static SwitchTable For<T>(PlayerConstants c) where T : StepPlayer => For<T>(new("vima_0", "vima_1", BackButton: true), c);
}

/// <summary>Players with the pages <c>vima_0</c> and <c>vima_1</c>.</summary>
public abstract class FirstPagesPlayer(SwitchTable table) : StepPlayer(table)
{
    public SceneObject vima_0 = null!;
    public SceneObject vima_1 = null!;

    private protected static SwitchTable For<T>(PlayerConstants c) where T : StepPlayer => For<T>(new("vima_0", "vima_1"), c);
}

/// <summary>Players with the pages <c>Panel_1</c> and <c>Panel_2</c>; they show the second page before hiding the first.</summary>
public abstract class PanelPagesPlayer(SwitchTable table) : StepPlayer(table)
{
    public SceneObject Panel_1 = null!;
    public SceneObject Panel_2 = null!;

    /// <summary>
    /// Passes ShowSecondFirst, so OpenPanel shows Panel_2 and then hides Panel_1. Release is
    /// unaffected and shows Panel_1 before it hides Panel_2.
    /// </summary>
    private protected static SwitchTable For<T>(PlayerConstants c) where T : StepPlayer => For<T>(new("Panel_1", "Panel_2", ShowSecondFirst: true), c);
}

/// <summary>Players with the pages <c>vima_5</c> and <c>vima_6</c>.</summary>
public abstract class LaterPagesPlayer(SwitchTable table) : StepPlayer(table)
{
    public SceneObject vima_5 = null!;
    public SceneObject vima_6 = null!;

    private protected static SwitchTable For<T>(PlayerConstants c) where T : StepPlayer => For<T>(new("vima_5", "vima_6"), c);
}

public sealed class play_1_1() : BackButtonPlayer(Table)
{
    /// <summary>
    /// Starts with koumpi_n and vima_0 shown. A release returns to that state except for pisw,
    /// which is then shown too.
    /// </summary>
    private static readonly SwitchTable Table = For<play_1_1>(new(OwnButtonAtStart: true, FirstPageAtStart: true, NextShownOnRelease: false));
}

public sealed class play_2_1() : BackButtonPlayer(Table)
{
    /// <summary>
    /// The first page is visible from the start, but koumpi_n stays hidden until the first release.
    /// </summary>
    private static readonly SwitchTable Table = For<play_2_1>(new(OwnButtonAtStart: false, FirstPageAtStart: true, NextShownOnRelease: false));
}

public sealed class p1lay_1_1() : BackButtonPlayer(Table)
{
    private static readonly SwitchTable Table = For<p1lay_1_1>(new(OwnButtonAtStart: false, FirstPageAtStart: true, NextShownOnRelease: false));
}

public sealed class play_1_2() : PanelPagesPlayer(Table)
{
    private static readonly SwitchTable Table = For<play_1_2>(new(OwnButtonAtStart: false, FirstPageAtStart: false, NextShownOnRelease: false));
}

public sealed class play_1_3() : PanelPagesPlayer(Table)
{
    private static readonly SwitchTable Table = For<play_1_3>(new(OwnButtonAtStart: false, FirstPageAtStart: false, NextShownOnRelease: false));
}

public sealed class p1lay_1_2() : PanelPagesPlayer(Table)
{
    private static readonly SwitchTable Table = For<p1lay_1_2>(new(OwnButtonAtStart: false, FirstPageAtStart: false, NextShownOnRelease: false));
}

public sealed class p1lay_1_3() : PanelPagesPlayer(Table)
{
    /// <summary>
    /// After a release koumpi_n_sin_1 stays shown beside koumpi_n and Panel_1, while
    /// koumpi_n_meion_1 is hidden.
    /// </summary>
    private static readonly SwitchTable Table = For<p1lay_1_3>(new(OwnButtonAtStart: false, FirstPageAtStart: false, NextShownOnRelease: true));
}

public sealed class play_1_4() : StepPlayer(Table)
{
    /// <summary>
    /// Declares its own pages because its pair is vima_4 and vima_5. Here vima_5 is the second
    /// page, whereas in LaterPagesPlayer it is the first.
    /// </summary>
    public SceneObject vima_4 = null!;
    public SceneObject vima_5 = null!;

    /// <summary>
    /// Calls the two-argument StepPlayer.For directly, as no intermediate class supplies this pair
    /// of pages.
    /// </summary>
    private static readonly SwitchTable Table = For<play_1_4>(new("vima_4", "vima_5"), new(OwnButtonAtStart: false, FirstPageAtStart: false, NextShownOnRelease: false));
}

public sealed class play_1_5() : LaterPagesPlayer(Table)
{
    /// <summary>
    /// With all constants false the first frame hides the three buttons and both pages, so nothing
    /// of this player shows until an operation runs.
    /// </summary>
    private static readonly SwitchTable Table = For<play_1_5>(new(OwnButtonAtStart: false, FirstPageAtStart: false, NextShownOnRelease: false));
}

public sealed class play_1_6() : LaterPagesPlayer(Table)
{
    private static readonly SwitchTable Table = For<play_1_6>(new(OwnButtonAtStart: false, FirstPageAtStart: false, NextShownOnRelease: false));
}

public sealed class play_1_7() : LaterPagesPlayer(Table)
{
    private static readonly SwitchTable Table = For<play_1_7>(new(OwnButtonAtStart: false, FirstPageAtStart: false, NextShownOnRelease: false));
}

public sealed class play_1_71() : LaterPagesPlayer(Table)
{
    private static readonly SwitchTable Table = For<play_1_71>(new(OwnButtonAtStart: false, FirstPageAtStart: false, NextShownOnRelease: false));
}

public sealed class play_1_8() : LaterPagesPlayer(Table)
{
    private static readonly SwitchTable Table = For<play_1_8>(new(OwnButtonAtStart: false, FirstPageAtStart: false, NextShownOnRelease: false));
}

public sealed class play_1_10() : LaterPagesPlayer(Table)
{
    private static readonly SwitchTable Table = For<play_1_10>(new(OwnButtonAtStart: false, FirstPageAtStart: false, NextShownOnRelease: false));
}

public sealed class play_2_2() : FirstPagesPlayer(Table)
{
    /// <summary>
    /// Own button and first page start shown and there is no back button, so a release restores
    /// exactly the first-frame flags.
    /// </summary>
    private static readonly SwitchTable Table = For<play_2_2>(new(OwnButtonAtStart: true, FirstPageAtStart: true, NextShownOnRelease: false));
}

public sealed class play_2_3() : FirstPagesPlayer(Table)
{
    private static readonly SwitchTable Table = For<play_2_3>(new(OwnButtonAtStart: true, FirstPageAtStart: true, NextShownOnRelease: false));
}

public sealed class play_2_4() : FirstPagesPlayer(Table)
{
    private static readonly SwitchTable Table = For<play_2_4>(new(OwnButtonAtStart: false, FirstPageAtStart: false, NextShownOnRelease: false));
}

public sealed class play_2_5() : FirstPagesPlayer(Table)
{
    /// <summary>
    /// Starts fully hidden like play_2_4, but a release leaves koumpi_n_sin_1 shown together with
    /// koumpi_n and vima_0.
    /// </summary>
    private static readonly SwitchTable Table = For<play_2_5>(new(OwnButtonAtStart: false, FirstPageAtStart: false, NextShownOnRelease: true));
}
