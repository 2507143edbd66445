/*
 * Checks the stopwatch that adds up frame steps and writes minutes and seconds to a label. Most
 * tests load a one-object scene, set DeltaTime, run frames and read the label's text, so the
 * elapsed time is the sum of the steps chosen. One compares the watch's own remainder function
 * with the float operator, and the last drives the clock from a script without a window.
 */
using Partwise.Behaviours.Utils;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Running;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Utils;

public class StopWatchTests
{
    /// <summary>
    /// The watch and its label sit on the same object, and the slot finds the label through that
    /// object's id.
    /// </summary>
    private const string Scene = """
        { "objects": [ { "id": "clock", "components": [
            { "type": "TextLabel", "fields": { "text": "from the scene" } },
            { "type": "StopWatch", "fields": { "stopWatchText": "#clock" } } ] } ] }
        """;

    private static (World World, TextLabel Label) Load()
    {
        var world = TestWorld.Load(Scene, out _);
        return (world, world.FindById("clock")!.GetComponent<TextLabel>()!);
    }

    /// <summary>
    /// One frame as long as the whole time under test makes the total equal to elapsed. Minutes do
    /// not roll over into hours: 6000 s is 100 minutes, shown as "100:00".
    /// </summary>
    [Theory]
    [InlineData(59.99f, "00:59")]
    [InlineData(60.0f, "01:00")]
    [InlineData(61.5f, "01:01")]
    [InlineData(3599.9f, "59:59")]
    [InlineData(3600f, "60:00")]
    [InlineData(6000f, "100:00")]
    public void Shows_whole_minutes_and_seconds_of_the_elapsed_time(float elapsed, string expected)
    {
        var (world, label) = Load();
        world.DeltaTime = elapsed;
        world.Step();
        Assert.Equal(expected, label.Text);
    }

    /// <summary>
    /// The fraction must survive from frame to frame. With 0.6 and 2.5, truncating each step by
    /// itself would give 0 + 2 = 2, but the total of 3.1 shows 3.
    /// </summary>
    [Theory]
    [InlineData(0.2f, "00:02")]   // 2.7 s: truncated, not rounded up
    [InlineData(0.6f, "00:03")]   // 3.1 s
    [InlineData(59.0f, "01:01")]  // 61.5 s: the minute rolls over inside the long frame
    public void A_long_frame_advances_by_the_truncation_of_the_new_total(float before, string expected)
    {
        var (world, label) = Load();
        world.DeltaTime = before;
        world.Step();
        world.DeltaTime = 2.5f;
        world.Step();
        Assert.Equal(expected, label.Text);
    }

    /// <summary>
    /// The bits are compared because == would take -0 and 0 as equal and NaN as different from
    /// itself. For NaN any bit pattern will do.
    /// </summary>
    [Fact]
    public void The_remainder_of_a_minute_is_the_float_remainder_bit_for_bit()
    {
        float[] edges = [0f, -0f, 59.999996f, 60f, 60.000004f, 119.99999f, 120f, 3599.9998f, 3600f, 1e7f, 16777215f, 16777216f,
            1.0995116E12f, 1e30f, -59.5f, -60f, -61.25f, float.Epsilon, float.MaxValue, float.PositiveInfinity, float.NaN];
        var random = new Random(7);
        // Clearing bit 29 keeps the exponent below that of infinity and NaN, so these values are
        // finite: either tiny or from 2 up to 2 to the power 65. The second batch spreads evenly
        // below 100,000. The seed is fixed, so a failure repeats.
        var values = edges.Concat(Enumerable.Range(0, 200_000).Select(_ => BitConverter.Int32BitsToSingle(random.Next() & 0x5FFFFFFF)))
            .Concat(Enumerable.Range(0, 200_000).Select(_ => (float)(random.NextDouble() * 100_000)));
        foreach (float x in values)
            Assert.True(BitConverter.SingleToInt32Bits(StopWatch.RemainderOfMinute(x)) == BitConverter.SingleToInt32Bits(x % 60f)
                || (float.IsNaN(x % 60f) && float.IsNaN(StopWatch.RemainderOfMinute(x))), $"{x:R}: {StopWatch.RemainderOfMinute(x):R} against {x % 60f:R}");
    }

    [Fact]
    public void The_time_is_a_single_precision_sum_of_the_frame_steps()
    {
        // One minute of frames at the default 1/60 s: added up in 32-bit floats the total stays
        // just under 60 s, so the display has not reached the minute yet.
        var (world, label) = Load();
        world.Frames(3600);
        Assert.Equal("00:59", label.Text);
    }

    /// <summary>
    /// The total is 0.9 s after the first frame, which truncates to 0, and 1.8 s after the second,
    /// which gives 1.
    /// </summary>
    [Fact]
    public void The_label_keeps_its_scene_text_until_the_first_frame_then_counts_from_zero()
    {
        var (world, label) = Load();
        Assert.Equal("from the scene", label.Text);
        world.DeltaTime = 0.9f;
        world.Step();
        Assert.Equal("00:00", label.Text);
        world.Step();
        Assert.Equal("00:01", label.Text);
    }

    [Fact]
    public void Frames_showing_the_same_time_reuse_one_text()
    {
        var (world, label) = Load();
        world.DeltaTime = 0.1f;
        // Half a second of lead makes the run end near 20.5 s, far enough from a whole second that
        // rounding in the float sum cannot change the last text.
        world.Frames(5);
        // The label's text objects themselves, not the bytes allocated: the runtime's own pools allocate now and then.
        var shown = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            world.Step();
            shown.Add(label.Text);
        }
        Assert.Equal("00:20", label.Text);
        // One text per second shown (00:00 to 00:20), not one per frame.
        Assert.Equal(21, shown.Distinct().Count());
        // The line above counts different texts, this one different string objects. Equal counts
        // mean that no second was given a second string.
        Assert.Equal(21, shown.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    /// <summary>
    /// The failure is logged and does not leave Step, so all three frames run. Timer reaches 3 × 30
    /// = 90 and minutes 1, which shows that both are set before the label is used.
    /// </summary>
    [Fact]
    public void An_empty_label_slot_fails_every_frame_while_the_time_still_advances()
    {
        var world = TestWorld.Load("""{ "objects": [ { "id": "clock", "components": [ { "type": "StopWatch" } ] } ] }""", out var log);
        world.DeltaTime = 30f;
        world.Frames(3);
        Assert.Equal(3, log.Errors.Count());
        Assert.All(log.Errors, e => Assert.StartsWith("null reference failure in StopWatch.per-frame hook", e));
        var fields = SceneDumper.ToJson(world);
        Assert.Contains("\"timer\": 90", fields);
        Assert.Contains("\"minutes\": 1", fields);
    }

    [Fact]
    public void A_scripted_headless_run_dumps_the_label_text()
    {
        var world = TestWorld.Load(Scene, out _);
        var script = Script.Parse("""
            {"frame": 1, "dt": 0.5}
            {"frame": 3, "dt": 10}
            """, "test.jsonl").Prepare(world);
        // A dt from the script holds until the next one. Frames 1 and 2 add 0.5 s each and frames
        // 3 to 602 add 10 s each: 1 + 6000 = 6001 s, or 100:01.
        HeadlessRunner.Run(world, new HeadlessRunOptions { Frames = 602 }, script);
        Assert.Contains("\"text\": \"100:01\"", SceneDumper.ToJson(world));
    }
}
