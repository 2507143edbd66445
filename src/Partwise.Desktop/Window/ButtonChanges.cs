namespace Partwise.Desktop.Window;

/// <summary>
/// How a button's frame plays out, given whether it was held at the last frame: a release first
/// (it went up, perhaps to go down again), a press, and a release after the press (a tap that went
/// down and up between two frames). Sampling only "held" once a frame would lose that tap.
/// </summary>
internal readonly record struct ButtonChanges(bool ReleaseFirst, bool Press, bool ReleaseAfter)
{
    public static ButtonChanges Of(bool wasHeld, bool held, bool wentDown, bool wentUp)
    {
        bool releaseFirst = wasHeld && (wentUp || !held);
        bool press = (!wasHeld || releaseFirst) && (wentDown || held);
        return new ButtonChanges(releaseFirst, press, press && !held);
    }
}
