using System.Numerics;

namespace Partwise.Host.Widgets;

/// <summary>Which way an arrow key moves the focus.</summary>
public enum FocusDirection { Left, Right, Up, Down }

/// <summary>
/// The keyboard's focus on the shown buttons, for using the interface without a pointer: Tab and
/// Shift+Tab go through the buttons in reading order (rows from the top, each from the left),
/// arrows go to the nearest button that way (within a grid of buttons, the neighbour), and Enter
/// presses the focused one as a tap would. When the focused button is put away with its screen,
/// the focus goes to the shown button in its place (the next step's Next, say), or to none.
/// </summary>
public sealed class ButtonFocus(World world)
{
    private readonly ShownWidgets _shown = new();
    private readonly List<Widget> _widgets = [];
    private readonly List<Button> _buttons = [];
    private Rect _lastPlace;

    /// <summary>The focused button, or nothing.</summary>
    public Button? Focused { get; private set; }

    /// <summary>
    /// Keeps the focus on a shown button: once the focused one is gone, the shown button in the
    /// same place takes it, or none does.
    /// </summary>
    public void Keep()
    {
        if (Focused is { IsAlive: true } b && b.SceneObject.ActiveInHierarchy)
        {
            _lastPlace = b.CanvasRect();
            return;
        }
        if (Focused is null) return;
        Collect();
        Focused = _buttons.FirstOrDefault(x => x.CanvasRect() == _lastPlace);
    }

    /// <summary>Tab (or Shift+Tab): the next (or previous) shown button in reading order, round the end.</summary>
    public void Next(bool backwards = false)
    {
        Keep();
        Collect();
        if (_buttons.Count == 0) { Focused = null; return; }
        SortInReadingOrder();
        int at = Focused is null ? -1 : _buttons.IndexOf(Focused);
        int next = at < 0 ? (backwards ? _buttons.Count - 1 : FirstOfTopScreen())
            : (at + (backwards ? -1 : 1) + _buttons.Count) % _buttons.Count;
        Set(_buttons[next]);
    }

    /// <summary>An arrow: the nearest shown button that way; true when the focus moved.</summary>
    public bool Move(FocusDirection direction)
    {
        Keep();
        if (Focused is not { } from) return false;
        Collect();
        Vector2 origin = Centre(from.CanvasRect());
        Vector2 way = direction switch
        {
            FocusDirection.Left => -Vector2.UnitX,
            FocusDirection.Right => Vector2.UnitX,
            FocusDirection.Up => -Vector2.UnitY,
            _ => Vector2.UnitY,
        };
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (b == from) continue;
            Vector2 d = Centre(b.CanvasRect()) - origin;
            float along = Vector2.Dot(d, way);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * way.Y - d.Y * way.X);
            // Straight ahead first: a button off to the side counts as farther.
            float score = along + 2f * across;
            if (score < bestScore) (best, bestScore) = (b, score);
        }
        if (best is null) return false;
        Set(best);
        return true;
    }

    /// <summary>Enter: presses the focused button as a tap would; false when none is focused.</summary>
    public bool Press()
    {
        Keep();
        if (Focused is not { } b) return false;
        b.Press();
        b.Release();
        if (b.IsAlive && b.SceneObject.ActiveInHierarchy) b.Click();
        return true;
    }

    /// <summary>Takes the focus away (a click with the pointer, say).</summary>
    public void Clear() => Focused = null;

    private void Set(Button b)
    {
        Focused = b;
        _lastPlace = b.CanvasRect();
    }

    private void Collect()
    {
        _shown.Collect(world, _widgets);
        _buttons.Clear();
        foreach (var w in _widgets)
            if (w is Button { BlocksPointer: true } b) _buttons.Add(b);
    }

    /// <summary>The first button, in reading order, of the screen drawn on top; else the first of all.</summary>
    private int FirstOfTopScreen()
    {
        for (int i = _widgets.Count - 1; i >= 0; i--)
        {
            if (_widgets[i] is not Button b || Screen.Of(b) is not { } top) continue;
            for (int k = 0; k < _buttons.Count; k++)
                if (Screen.Of(_buttons[k]) == top) return k;
        }
        return 0;
    }

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>
    /// Rows from the top, each from the left: a button whose middle lies within half a height of
    /// the row's first button joins that row.
    /// </summary>
    private void SortInReadingOrder()
    {
        var byHeight = _buttons.Select(b => (Button: b, Rect: b.CanvasRect())).OrderBy(x => x.Rect.Y + x.Rect.Height / 2).ToList();
        _buttons.Clear();
        int start = 0;
        while (start < byHeight.Count)
        {
            var first = byHeight[start].Rect;
            float middle = first.Y + first.Height / 2;
            int end = start + 1;
            while (end < byHeight.Count && byHeight[end].Rect.Y + byHeight[end].Rect.Height / 2 - middle <= first.Height / 2) end++;
            _buttons.AddRange(byHeight.GetRange(start, end - start).OrderBy(x => x.Rect.X).Select(x => x.Button));
            start = end;
        }
    }
}
