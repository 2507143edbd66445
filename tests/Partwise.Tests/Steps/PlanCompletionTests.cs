/*
 * Checks when a plan counts as finished and what its message then says, by opening pages of the
 * scene from StepScene and stepping the world so that its components see the change. The stopwatch
 * is a plain label whose text the test sets by hand, so elapsed time comes from that text and not
 * from the frames run. A page change needs a Step after it before anything is asserted.
 */
using Partwise.Host.Steps;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Steps;

public sealed class PlanCompletionTests
{
    private static TextLabel Label(Partwise.Host.World world, string id) => world.Get(id).GetComponent<TextLabel>()!;

    [Fact]
    public void The_done_button_shows_the_plan_the_steps_seen_and_the_stopwatch_time_since_the_first_step()
    {
        using var world = StepScene.Load(out var log);
        var message = world.Get("message");
        // The label already reads 00:05 when the first page opens, so the expected time is 80 - 5
        // = 75 seconds, written 01:15.
        Label(world, "stopwatch").Text = "00:05";
        world.Step();
        for (int step = 1; step <= 3; step++)
        {
            world.ShowPage(step);
            world.Step();
        }
        Label(world, "stopwatch").Text = "01:20";
        world.Get("done").GetComponent<Button>()!.Click();
        world.ShowPage(0);
        world.Step();

        Assert.True(message.ActiveSelf);
        Assert.Equal("Ολοκληρώθηκε: Σχέδιο Α — 3 από 3 βήματα σε 01:15 / Completed: Plan A — 3 of 3 steps in 01:15", Label(world, "message").Text);
        Assert.Empty(log.Texts);

        // A new round of the plan takes the message away.
        world.ShowPage(1);
        world.Step();
        Assert.False(message.ActiveSelf);
        Assert.False(message.GetComponent<PlanCompletion>()!.IsFinished);
    }

    [Theory]
    [InlineData(0, true)]  // the last page closed, nothing of the plan open after it
    [InlineData(2, false)] // back from the last step to the one before
    public void Without_a_done_button_the_plan_ends_when_its_last_page_closes_and_no_other_step_opens(int shownAfter, bool finished)
    {
        using var world = StepScene.Load(out _, doneButton: false);
        // Page 1 is never opened, so the message counts two steps seen, although the plan ends on
        // its third page.
        world.ShowPage(2);
        world.Step();
        world.ShowPage(3);
        world.Step();
        world.ShowPage(shownAfter);
        world.Step();
        Assert.Equal(finished, world.Get("message").ActiveSelf);
        if (finished) Assert.Contains("2 of 3 steps", Label(world, "message").Text);
    }

    /// <summary>
    /// Minutes may pass 59, as 125:07 gives 125 * 60 + 7 = 7507, and one-digit seconds are read, as
    /// 1:5 gives 65. Seconds of 60, a minus sign, letters and empty text give null.
    /// </summary>
    [Theory]
    [InlineData("00:00", 0.0)]
    [InlineData("125:07", 7507.0)]
    [InlineData("1:5", 65.0)]
    [InlineData("", null)]
    [InlineData("12:60", null)]
    [InlineData("-1:00", null)]
    [InlineData("ab:cd", null)]
    public void The_stopwatch_label_reads_as_minutes_and_seconds(string text, double? seconds) =>
        Assert.Equal(seconds, PlanCompletion.ParseClock(text));
}
