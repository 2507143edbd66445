/*
 * Checks the pictures the vision tests are built on: that they repeat exactly, that a target is
 * drawn where its pose projects it, and that a finger changes the picture only at its button. A
 * pose from SyntheticPoses.Looking goes into a PlacedTarget with a target and perhaps a finger,
 * and SyntheticCamera.Render draws it. Corners gives the outline of the same pose in pixels, which
 * tells the tests where in the picture to look.
 */
using OpenCvSharp;
using Partwise.Vision;

namespace Partwise.Tests.Vision;

public class SyntheticCameraTests
{
    [Fact]
    public void The_same_seed_poses_and_effects_give_the_same_picture()
    {
        var pose = SyntheticPoses.Looking(VisionFixtures.Vga, 0.5, tiltDegrees: 30, turnDegrees: 10);
        var effects = new SyntheticEffects(Blur: 1, Noise: 4, NoiseSeed: 3);
        using var first = new SyntheticCamera(VisionFixtures.Vga, seed: 5);
        using var second = new SyntheticCamera(VisionFixtures.Vga, seed: 5);
        using var a = first.Render(new PlacedTarget(VisionFixtures.Desk, pose, "ZazadBtn_2"), effects);
        using var b = second.Render(new PlacedTarget(VisionFixtures.Desk, pose, "ZazadBtn_2"), effects);
        // Drawn by a camera that has already rendered once, so a random state carried from one
        // picture to the next would show as a difference from the first.
        using var again = first.Render(new PlacedTarget(VisionFixtures.Desk, pose, "ZazadBtn_2"), effects);
        using var otherNoise = first.Render(new PlacedTarget(VisionFixtures.Desk, pose, "ZazadBtn_2"), effects with { NoiseSeed = 4 });
        // The L1 norm sums the absolute differences of all pixels, so exactly 0 means that not one
        // channel of one pixel differs.
        Assert.Equal(0, Cv2.Norm(a, b, NormTypes.L1));
        Assert.Equal(0, Cv2.Norm(a, again, NormTypes.L1));
        Assert.NotEqual(0, Cv2.Norm(a, otherNoise, NormTypes.L1));
    }

    [Fact]
    public void A_textured_picture_is_the_same_every_time_it_is_drawn()
    {
        using var first = TexturedPicture.Draw(42, 200, 100);
        using var second = TexturedPicture.Draw(42, 200, 100);
        Assert.Equal(0, Cv2.Norm(first, second, NormTypes.L1));
    }

    [Fact]
    public void The_target_lands_where_its_pose_puts_it()
    {
        // Facing the camera at 0.5 m the 0.3 m wide target spans fy × 0.3 / 0.5 pixels, centred.
        var pose = SyntheticPoses.Looking(VisionFixtures.Vga, 0.5);
        using var camera = new SyntheticCamera(VisionFixtures.Vga, background: SyntheticBackground.Noise);
        var corners = camera.Corners(VisionFixtures.Desk, pose);
        // With a 45° vertical field of view the focal length is 240 / tan 22.5° ≈ 579 pixels, so
        // the span is about 348 pixels and the sides fall near x = 146 and x = 494.
        double span = VisionFixtures.Vga.Fx * 0.3 / 0.5;
        Assert.Equal(320 - span / 2, corners[0].X, 0.01);
        Assert.Equal(320 + span / 2, corners[2].X, 0.01);
        using var picture = camera.Render(new PlacedTarget(VisionFixtures.Desk, pose));
        using var full = TargetPictures.Render(VisionFixtures.Desk, TargetPictures.PatternPixelsWide);
        using var printed = full.Resize(new Size(Math.Round(span), Math.Round(span * 2 / 3)), 0, 0, InterpolationFlags.Area);
        using var grey = picture.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var expected = printed.CvtColor(ColorConversionCodes.BGR2GRAY);
        // Four pixels are left off every side, so that rounding the corners to whole pixels and
        // blending at the outline do not count in the score.
        var inner = new Rect((int)Math.Round(corners[0].X) + 4, (int)Math.Round(corners[0].Y) + 4, printed.Cols - 8, printed.Rows - 8);
        using var seen = grey[inner];
        using var printedInner = expected[new Rect(4, 4, printed.Cols - 8, printed.Rows - 8)];
        using var score = new Mat();
        // Picture and template have the same size, so there is one score and no search for a
        // better offset: a target drawn in the wrong place scores low.
        Cv2.MatchTemplate(seen, printedInner, score, TemplateMatchModes.CCoeffNormed);
        Assert.True(score.At<float>(0, 0) > 0.8, $"the drawn target matches its picture with {score.At<float>(0, 0):0.00}");
    }

    [Fact]
    public void A_finger_covers_only_the_button_it_is_put_on()
    {
        var pose = SyntheticPoses.Looking(VisionFixtures.Vga, 0.5);
        using var camera = new SyntheticCamera(VisionFixtures.Vga);
        using var clear = camera.Render(new PlacedTarget(VisionFixtures.Desk, pose));
        using var pressed = camera.Render(new PlacedTarget(VisionFixtures.Desk, pose, "ZazadBtn_3"));
        var corners = camera.Corners(VisionFixtures.Desk, pose);
        double width = corners[1].X - corners[0].X, height = corners[3].Y - corners[0].Y;
        // Samples the middle of a button region of 0.14 × 0.18, starting 0.03 inside it and ending
        // 0.03 short of its far sides. Corners run clockwise from the top left, hence 1 for the
        // width and 3 for the height.
        Rect Square(float x, float y) => new((int)(corners[0].X + (x + 0.03) * width), (int)(corners[0].Y + (y + 0.03) * height), (int)(0.08 * width), (int)(0.12 * height));
        using var under = new Mat();
        Cv2.Absdiff(clear, pressed, under);
        Assert.True(Cv2.Mean(under[Square(0.56f, 0.78f)]).Val1 > 20);
        // This is the neighbouring ZazadBtn_2. An exact 0 can be asked for because both pictures
        // are drawn without noise over the same background.
        Assert.Equal(0, Cv2.Mean(under[Square(0.3f, 0.78f)]).Val1);
    }

    [Fact]
    public void A_finger_on_a_button_the_target_lacks_is_refused_by_name()
    {
        using var camera = new SyntheticCamera(VisionFixtures.Vga);
        var error = Assert.Throws<ArgumentException>(() =>
            camera.Render(new PlacedTarget(VisionFixtures.Desk, SyntheticPoses.Looking(VisionFixtures.Vga, 0.5), "Nope")));
        Assert.Contains("'ar1_target' has no button square 'Nope'", error.Message);
    }
}
