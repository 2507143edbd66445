using System.Globalization;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;

namespace Partwise.Behaviours.Utils;

/// <summary>Shows the time since its first frame as minutes and seconds ("mm:ss", minutes not wrapped) in a label.</summary>
public sealed class StopWatch : Behaviour
{
    private float timer;
    private float seconds;
    private float minutes;
    [Stored] private TextLabel stopWatchText = null!;

    // The text last made, so a frame that shows the same minutes and seconds makes no new string.
    private float shownMinutes = -1;
    private float shownSeconds = -1;
    private string shownText = "";

    protected override void OnFirstFrame() => timer = 0;

    protected override void OnFrame() => StopWatchCalcul();

    private void StopWatchCalcul()
    {
        timer += Host.DeltaTime;
        // Single-precision remainder and division, each truncated through a 32-bit integer.
        seconds = (int)RemainderOfMinute(timer);
        minutes = (int)(timer / 60f);
        if (minutes != shownMinutes || seconds != shownSeconds)
        {
            shownText = string.Create(CultureInfo.InvariantCulture, $"{(int)minutes:00}:{(int)seconds:00}");
            shownMinutes = minutes;
            shownSeconds = seconds;
        }
        stopWatchText.Text = shownText;
    }

    /// <summary>
    /// Exactly <c>x % 60f</c>, without the library call behind it. Below 2^40 the quotient, its
    /// truncation and the subtraction are all exact in double precision; the result takes the sign of
    /// <paramref name="x"/>, zero included, as the remainder does.
    /// </summary>
    internal static float RemainderOfMinute(float x) =>
        MathF.Abs(x) < 1099511627776f ? MathF.CopySign((float)(x - 60.0 * Math.Truncate(x / 60.0)), x) : x % 60f;
}
