/*
 * Switches the menu and list buttons, and the panels of eight objects, from fixed step tables.
 * MenuSwitcher and ObjectPanel each build a table with three entries: the first frame, OpenPanel
 * and OnButtonReleased. The inherited operations look up their steps by method name and apply them
 * to the fields of the instance at hand. Openers share one table and closers another, whereas each
 * object panel has its own, because its slot names contain its number.
 */
using System.Globalization;
using Partwise.Host.Scene;
using static Partwise.Behaviours.Interface.Step;

namespace Partwise.Behaviours.Interface;

/// <summary>
/// The menu and the list: three buttons switched together. An opener swaps <c>koumpi_3</c> for
/// <c>koumpi_1</c> and <c>koumpi_2</c> and back; a closer sets the closed state on open and shows
/// <c>koumpi_1</c> with <c>koumpi_3</c> on release.
/// </summary>
public abstract class MenuSwitcher(SwitchTable table) : OpenCloseSwitcher(table)
{
    public SceneObject koumpi_1 = null!, koumpi_2 = null!, koumpi_3 = null!;

    /// <summary>Every operation assigns <c>koumpi_1</c>, <c>koumpi_2</c>, <c>koumpi_3</c> in that order.</summary>
    private static Step[] Buttons(bool first, bool second, bool third) =>
        [Set("koumpi_1", first), Set("koumpi_2", second), Set("koumpi_3", third)];

    /// <summary>
    /// Serves as the first-frame state of both kinds, as the opener's release and as the closer's
    /// open, so a change here alters all of these together.
    /// </summary>
    private static readonly Step[] Closed = Buttons(false, false, true);

    private static SwitchTable For<T>(Step[] open, Step[] release) where T : MenuSwitcher => SwitchTable.For<T>(new()
    {
        [SwitchScript.FirstFrame] = Closed,
        [nameof(OpenPanel)] = [.. open, Log("Button pressed")],
        [nameof(OnButtonReleased)] = [.. release, Log("Button released")],
    });

    /// <summary>
    /// Opening gives koumpi_1 and koumpi_2 shown with koumpi_3 hidden; release returns to the
    /// first-frame state.
    /// </summary>
    private protected static SwitchTable Opener<T>() where T : MenuSwitcher => For<T>(open: Buttons(true, true, false), release: Closed);

    /// <summary>
    /// Opening repeats the first-frame flags and adds a log line. Release does not show koumpi_2,
    /// so a closer keeps that button hidden throughout.
    /// </summary>
    private protected static SwitchTable Closer<T>() where T : MenuSwitcher => For<T>(open: Closed, release: Buttons(true, false, true));
}

public abstract class MenuOpener() : MenuSwitcher(Table)
{
    /// <summary>
    /// Built for the abstract class and used by its subclasses: the PanelSwitcher constructor
    /// accepts a table whose type is a base of the instance's type.
    /// </summary>
    private static readonly SwitchTable Table = Opener<MenuOpener>();
}

public abstract class MenuCloser() : MenuSwitcher(Table)
{
    private static readonly SwitchTable Table = Closer<MenuCloser>();
}

public sealed class emfanisi_menu : MenuOpener;

public sealed class emfanisi_listas : MenuOpener;

public sealed class kleisimo_menu : MenuCloser;

public sealed class kleisimo_listas : MenuCloser;

/// <summary>An object's panel: its close button and its control panel, shown and hidden together.</summary>
public abstract class ObjectPanel(SwitchTable table) : OpenCloseSwitcher(table)
{
    /// <summary>
    /// Derives both slot names from the number: 3 gives ant_3_kleisimo and controller_3, and T must
    /// have fields with exactly these names. The close button is switched first, so if its slot is
    /// empty the call ends before the control panel changes or a log line is written.
    /// </summary>
    private protected static SwitchTable For<T>(int number) where T : ObjectPanel
    {
        string n = number.ToString(CultureInfo.InvariantCulture);
        string[] slots = [$"ant_{n}_kleisimo", $"controller_{n}"];
        return SwitchTable.For<T>(new()
        {
            [SwitchScript.FirstFrame] = [.. HideAll(slots)],
            [nameof(OpenPanel)] = [.. ShowAll(slots), Log("Antikeimeno pressed")],
            [nameof(OnButtonReleased)] = [.. HideAll(slots), Log("Antikeimeno released")],
        });
    }
}

public sealed class emfanisi_ant1() : ObjectPanel(Table)
{
    public SceneObject ant_1_kleisimo = null!, controller_1 = null!;
    /// <summary>
    /// The type argument must be this class or a base of it, or the constructor rejects the table;
    /// the number must match the suffix of the two fields above.
    /// </summary>
    private static readonly SwitchTable Table = For<emfanisi_ant1>(1);
}

public sealed class emfanisi_ant2() : ObjectPanel(Table)
{
    public SceneObject ant_2_kleisimo = null!, controller_2 = null!;
    private static readonly SwitchTable Table = For<emfanisi_ant2>(2);
}

public sealed class emfanisi_ant3() : ObjectPanel(Table)
{
    public SceneObject ant_3_kleisimo = null!, controller_3 = null!;
    private static readonly SwitchTable Table = For<emfanisi_ant3>(3);
}

public sealed class emfanisi_ant4() : ObjectPanel(Table)
{
    public SceneObject ant_4_kleisimo = null!, controller_4 = null!;
    private static readonly SwitchTable Table = For<emfanisi_ant4>(4);
}

public sealed class emfanisi_ant5() : ObjectPanel(Table)
{
    public SceneObject ant_5_kleisimo = null!, controller_5 = null!;
    private static readonly SwitchTable Table = For<emfanisi_ant5>(5);
}

public sealed class emfanisi_ant6() : ObjectPanel(Table)
{
    public SceneObject ant_6_kleisimo = null!, controller_6 = null!;
    private static readonly SwitchTable Table = For<emfanisi_ant6>(6);
}

public sealed class emfanisi_ant7() : ObjectPanel(Table)
{
    public SceneObject ant_7_kleisimo = null!, controller_7 = null!;
    private static readonly SwitchTable Table = For<emfanisi_ant7>(7);
}

public sealed class emfanisi_ant8() : ObjectPanel(Table)
{
    public SceneObject ant_8_kleisimo = null!, controller_8 = null!;
    /// <summary>
    /// Gives ant_8_kleisimo and controller_8: hidden on the first frame, shown by OpenPanel and
    /// hidden again on release.
    /// </summary>
    private static readonly SwitchTable Table = For<emfanisi_ant8>(8);
}
