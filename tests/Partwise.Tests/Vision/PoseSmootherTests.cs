/*
 * Feeds made-up pose sequences to the smoother and checks its two opposing duties: damping noise
 * on a still pose, and following real movement without falling behind. Each test uses its own
 * smoother, because the result of Next depends on the poses given before. Positions are in metres,
 * and random noise has a fixed seed so the limits are repeatable.
 */
using System.Numerics;
using Partwise.Vision;

namespace Partwise.Tests.Vision;

public class PoseSmootherTests
{
    private static TargetPose At(Vector3 position, float turnRadians = 0)
    {
        // The translation is set after the rotation, so the turn does not move the position.
        var m = Matrix4x4.CreateRotationY(turnRadians);
        m.Translation = position;
        return new TargetPose(m);
    }

    [Fact]
    public void A_still_pose_jitters_less_than_what_it_is_given()
    {
        var smoother = new PoseSmoother(new TrackerSettings());
        var random = new Random(4);
        var centre = new Vector3(0.02f, -0.01f, 0.5f);
        double given = 0, smoothed = 0, givenTurn = 0, smoothedTurn = 0;
        TargetPose? last = null, lastRaw = null;
        for (int i = 0; i < 300; i++)
        {
            // Noise of 0.5 mm standard deviation on each axis, and below 0.002 radians, about
            // 0.11°, of turn.
            var noise = new Vector3((float)Gauss(random), (float)Gauss(random), (float)Gauss(random)) * 0.0005f;
            var raw = At(centre + noise, (float)Gauss(random) * 0.002f);
            var output = smoother.Next(raw);
            // The first 30 poses let the smoother settle and are left out of both sums.
            if (i < 30) continue;
            given += Vector3.DistanceSquared(raw.Position, centre);
            smoothed += Vector3.DistanceSquared(output.Position, centre);
            // Turn is measured between successive pictures, unlike position, which is measured
            // from the true centre. The first counted pose has no predecessor and adds nothing
            // here.
            if (last is { } before && lastRaw is { } beforeRaw)
            {
                givenTurn += Math.Pow(PoseMath.RotationBetweenDegrees(beforeRaw, raw), 2);
                smoothedTurn += Math.Pow(PoseMath.RotationBetweenDegrees(before, output), 2);
            }
            (last, lastRaw) = (output, raw);
        }
        Assert.True(smoothed < given / 3, $"position variance {smoothed / given:P0} of the input's");
        Assert.True(smoothedTurn < givenTurn / 4, $"turn from picture to picture {smoothedTurn / givenTurn:P0} of the input's");
    }

    [Fact]
    public void A_sudden_move_is_followed_at_once_and_a_steady_one_without_lag()
    {
        var smoother = new PoseSmoother(new TrackerSettings { FrameRate = 30 });
        var start = new Vector3(0, 0, 0.5f);
        for (int i = 0; i < 30; i++) smoother.Next(At(start));
        var moved = start + new Vector3(0.05f, 0, 0);
        // The jump is 5 cm, so at least 90% of it must show in the very first output.
        Assert.True(Vector3.Distance(smoother.Next(At(moved)).Position, moved) < 0.005f);

        // 0.1 m/s sideways, as a hand pans the camera.
        Vector3 truth = moved, seen = moved;
        for (int i = 1; i <= 20; i++)
        {
            // Each picture adds 0.1 / 30 m, about 3.3 mm, so the 1.5 mm allowed at the end is less
            // than half a picture's movement.
            truth = moved + new Vector3(0.1f * i / 30, 0, 0);
            seen = smoother.Next(At(truth)).Position;
        }
        Assert.True(Vector3.Distance(seen, truth) < 0.0015f, $"{Vector3.Distance(seen, truth) * 1000:0.00} mm behind");
    }

    [Fact]
    public void After_a_reset_the_first_pose_is_taken_as_it_is()
    {
        var smoother = new PoseSmoother(new TrackerSettings());
        for (int i = 0; i < 10; i++) smoother.Next(At(new Vector3(0, 0, 0.5f)));
        smoother.Reset();
        var elsewhere = At(new Vector3(0.3f, 0.1f, 1.2f), 1.0f);
        // Exact equality, so any trace of the ten earlier poses fails the test.
        Assert.Equal(elsewhere, smoother.Next(elsewhere));
    }

    /// <summary>
    /// Box–Muller transform: two uniform numbers give one normal value of mean 0 and deviation 1.
    /// NextDouble can return 0 but not 1, so subtracting it from 1 keeps the logarithm finite.
    /// </summary>
    private static double Gauss(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
