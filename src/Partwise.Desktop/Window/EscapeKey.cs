using Partwise.Host;
using Partwise.Host.Widgets;

namespace Partwise.Desktop.Window;

/// <summary>
/// What Esc does: it presses the back or close button of the topmost open panel; with nothing
/// open it asks before quitting, as the scene's own Exit button does. An Exit button that opens
/// a question of its own is pressed; one that quits at once (and a scene without one) gets the
/// window's question instead, which Esc again or Enter answers with yes and any other key or a
/// click with no.
/// </summary>
internal sealed class EscapeKey
{
    private static readonly string[] CloseMarks = ["✕", "×", "◀", "↩"];
    private static readonly string[] CloseWords = ["Κλείσιμο", "Close", "Άκυρο", "Cancel", "Πίσω /", "Back", "Επιστροφή"];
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
        _shown.Collect(world, _widgets);
        if (CloseButtonOfTopPanel() is { } close) Tap(close);
        else if (ExitButton() is { } exit && !QuitsAtOnce(exit)) Tap(exit);
        else
        {
            _quitButton = ExitButton();
            Asking = true;
        }
        return devices with { Pressed = devices.Pressed & ~WindowKeys.Escape };
    }

    private void Quit(World world)
    {
        if (_quitButton is { IsAlive: true } exit && exit.SceneObject.ActiveInHierarchy) Tap(exit);
        // A scene's quit button that did not quit, or none: the window quits itself.
        if (!world.QuitRequested) world.Quit();
        _quitButton = null;
    }

    /// <summary>
    /// Of the shown buttons that close or go back, the one whose panel lies on top (its panel drawn
    /// last); of several on that panel, the first.
    /// </summary>
    private Button? CloseButtonOfTopPanel()
    {
        Button? best = null;
        int bestPanel = -1;
        for (int i = 0; i < _widgets.Count; i++)
        {
            if (_widgets[i] is not Button { BlocksPointer: true } b || !IsClose(b.Label)) continue;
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
            if (_widgets[i] is Button { BlocksPointer: true } b && StartsWithAny(b.Label, ExitWords)) return b;
        return null;
    }

    /// <summary>An Exit button bound to the scene's quit operation quits without asking.</summary>
    private static bool QuitsAtOnce(Button exit) =>
        exit.ClickBindings.Concat(exit.PressBindings).Concat(exit.ReleaseBindings)
            .Any(b => b.Method.Name.Contains("Close", StringComparison.OrdinalIgnoreCase) || b.Method.Name.Contains("Quit", StringComparison.OrdinalIgnoreCase));

    internal static bool IsClose(string label)
    {
        string text = label.Trim();
        return StartsWithAny(text, CloseMarks) || StartsWithAny(text, CloseWords);
    }

    private static bool StartsWithAny(string text, string[] starts)
    {
        text = text.TrimStart();
        foreach (var s in starts)
            if (text.StartsWith(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Presses a button as a tap on it would: press, release, click.</summary>
    private static void Tap(Button button)
    {
        button.Press();
        button.Release();
        button.Click();
    }
}
