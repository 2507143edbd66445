using Partwise.Host;
using Partwise.Host.Widgets;

namespace Partwise.Desktop.Window;

/// <summary>
/// What Esc does: it closes the topmost shown screen, the whole of it (a step page closes its
/// plan), by that screen's close button or, without one, as the screen says it is put away.
/// Buttons are known by their role, never by the words of their label: a move button labelled
/// "Back" is not a way out. With no screen open it asks before quitting, as the scene's own exit
/// button does: an exit button that opens a question of its own is pressed; one that quits at
/// once (and a scene without one) gets the window's question instead, which Esc again or Enter
/// answers with yes and any other key or a click with no.
/// </summary>
internal sealed class EscapeKey
{
    private static readonly string[] CloseMarks = ["✕", "×"];
    private static readonly string[] ExitWords = ["Έξοδος", "Exit", "Quit"];

    private readonly ShownWidgets _shown = new();
    private readonly List<Widget> _widgets = [];
    private Button? _quitButton;

    /// <summary>The window's own question "Quit?" is on screen.</summary>
    public bool Asking { get; private set; }

    /// <summary>
    /// Takes Esc and, while the question is up, the answer; returns the devices with what it took
    /// removed, so Enter does not also reset the view.
    /// </summary>
    public DeviceState Handle(in DeviceState devices, World world)
    {
        bool escape = (devices.Pressed & WindowKeys.Escape) != 0;
        if (Asking)
        {
            bool yes = escape || (devices.Pressed & WindowKeys.Enter) != 0;
            if (!yes && !devices.AnyKeyPressed && !devices.LeftWentDown) return devices;
            Asking = false;
            if (yes) Quit(world);
            // The answer is not also a command (Enter would reset the view).
            return devices with { Pressed = WindowKeys.None };
        }
        if (!escape) return devices;
        Press(world);
        return devices with { Pressed = devices.Pressed & ~WindowKeys.Escape };
    }

    /// <summary>One press of Esc.</summary>
    private void Press(World world)
    {
        _shown.Collect(world, _widgets);
        if (TopScreen() is { } screen)
        {
            if (CloseButtonOn(screen) is { } close) Tap(close);
            else screen.Close();
        }
        else if (CloseButtonOfTopPanel() is { } close) Tap(close);
        else if (ExitButton() is { } exit && !QuitsAtOnce(exit)) Tap(exit);
        else
        {
            _quitButton = ExitButton();
            Asking = true;
        }
    }

    private void Quit(World world)
    {
        if (_quitButton is { IsAlive: true } exit && exit.SceneObject.ActiveInHierarchy) Tap(exit);
        // A scene's quit button that did not quit, or none: the window quits itself.
        if (!world.QuitRequested) world.Quit();
        _quitButton = null;
    }

    /// <summary>
    /// The screen drawn on top that can be closed (it says how it is put away, or shows a close
    /// button), widened to the outermost closable screen that holds it.
    /// </summary>
    private Screen? TopScreen()
    {
        for (int i = _widgets.Count - 1; i >= 0; i--)
        {
            if (!_widgets[i].BlocksPointer) continue;
            for (var s = Screen.Of(_widgets[i]); s is not null; s = s.Outer)
                if (CanClose(s)) return Outermost(s);
        }
        return null;
    }

    private Screen Outermost(Screen screen)
    {
        var best = screen;
        for (var s = screen.Outer; s is not null; s = s.Outer)
            if (s.IsShown && CanClose(s)) best = s;
        return best;
    }

    private bool CanClose(Screen screen) => screen.CloseBindings.Count > 0 || CloseButtonOn(screen) is not null;

    /// <summary>A shown close button that lies on this screen itself (not on a screen it holds).</summary>
    private Button? CloseButtonOn(Screen screen)
    {
        foreach (var w in _widgets)
            if (w is Button { Role: ButtonRole.Close, BlocksPointer: true } b && Screen.Of(b) == screen) return b;
        return null;
    }

    /// <summary>
    /// For scenes without screens: of the shown close buttons (by role, or a bare close mark),
    /// the one whose panel lies on top (its panel drawn last); of several on that panel, the first.
    /// </summary>
    private Button? CloseButtonOfTopPanel()
    {
        Button? best = null;
        int bestPanel = -1;
        for (int i = 0; i < _widgets.Count; i++)
        {
            if (_widgets[i] is not Button { BlocksPointer: true } b || !IsClose(b)) continue;
            int panel = PanelIndex(b);
            if (panel > bestPanel) (best, bestPanel) = (b, panel);
        }
        return best;
    }

    /// <summary>Where in the drawing order the panel holding a button is (-1: on no panel).</summary>
    private int PanelIndex(Button button)
    {
        for (var w = button.ParentWidget(); w is not null; w = w.ParentWidget())
            if (w is Panel) return _widgets.IndexOf(w);
        return -1;
    }

    private Button? ExitButton()
    {
        for (int i = _widgets.Count - 1; i >= 0; i--)
            if (_widgets[i] is Button { BlocksPointer: true } b && IsExit(b)) return b;
        return null;
    }

    private static bool IsExit(Button b) => b.Role == ButtonRole.Exit || b.Role == ButtonRole.None && StartsWithAny(b.Label, ExitWords);

    /// <summary>An Exit button bound to the scene's quit operation quits without asking.</summary>
    private static bool QuitsAtOnce(Button exit) =>
        exit.ClickBindings.Concat(exit.PressBindings).Concat(exit.ReleaseBindings)
            .Any(b => b.Method.Name.Contains("Close", StringComparison.OrdinalIgnoreCase) || b.Method.Name.Contains("Quit", StringComparison.OrdinalIgnoreCase));

    /// <summary>A close button: marked so, or, unmarked, a label that is a close mark alone.</summary>
    internal static bool IsClose(Button b) => b.Role == ButtonRole.Close || b.Role == ButtonRole.None && IsCloseMark(b.Label);

    internal static bool IsCloseMark(string label) => Array.IndexOf(CloseMarks, label.Trim()) >= 0;

    private static bool StartsWithAny(string text, string[] starts)
    {
        text = text.TrimStart();
        foreach (var s in starts)
            if (text.StartsWith(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Presses a button as a tap on it would: press, release, click.</summary>
    internal static void Tap(Button button)
    {
        button.Press();
        button.Release();
        button.Click();
    }
}
