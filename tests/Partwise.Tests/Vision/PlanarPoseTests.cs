/*
 * Judges hand-made pairs of a homography and a pose, and expects a named verdict for each. A
 * synthetic camera projects the sheet's corners for a known distance and tilt, the corners may
 * then be spoiled, and the homography is computed from them. The pose is left as it was or flipped
 * behind the camera, so a case can spoil one of the two while the other stays plausible.
 */
using OpenCvSharp;
using Partwise.Vision;

namespace Partwise.Tests.Vision;

/// <summary>The checks that refuse poses no printed sheet could have, on poses and homographies made by hand.</summary>
public class PlanarPoseTests
{
    public enum Spoil { None, Mirrored, Sliver, NotConvex }

    [Theory]
    // distance, tilt, spoiled homography, the behind-the-camera flip, expected
    [InlineData(0.5, 30, Spoil.None, false, "None")]
    [InlineData(0.5, 30, Spoil.Mirrored, false, "Implausible")]
    [InlineData(0.5, 30, Spoil.Sliver, false, "Misfit")] // no flat sheet through this lens looks so
    [InlineData(0.5, 30, Spoil.NotConvex, false, "Implausible")]
    [InlineData(0.5, 30, Spoil.None, true, "Implausible")]
    [InlineData(0.5, 85, Spoil.None, false, "TooOblique")]
    [InlineData(8, 0, Spoil.None, false, "TooFar")]
    [InlineData(0.01, 0, Spoil.None, false, "Implausible")]
    public void Refuses_what_no_printed_sheet_could_look_like(double distance, double tilt, Spoil spoil, bool behind, string expected)
    {
        var settings = new TrackerSettings();
        using var finder = new FeatureFinder(settings.Features, settings.ReferenceFeatures);
        using var reference = TargetReference.Build(VisionFixtures.Desk, finder, settings);
        var planar = new PlanarPose(VisionFixtures.Vga, settings);
        var pose = SyntheticPoses.Looking(VisionFixtures.Vga, distance, tilt, 10);
        using var camera = new SyntheticCamera(VisionFixtures.Vga, background: SyntheticBackground.Noise);
        var corners = camera.Corners(VisionFixtures.Desk, pose);
        // Corners run round the sheet, matching the source points below. Mirrored swaps left and
        // right, which reverses that direction. Sliver leaves the far edge 2% of the way from the
        // near one. NotConvex pulls the third corner to 20% of the diagonal from the first, inside
        // the triangle of the other three, which dents the outline.
        corners = spoil switch
        {
            Spoil.Mirrored => [corners[1], corners[0], corners[3], corners[2]],
            Spoil.Sliver => [corners[0], corners[1], Lerp(corners[1], corners[2], 0.02f), Lerp(corners[0], corners[3], 0.02f)],
            Spoil.NotConvex => [corners[0], corners[1], Lerp(corners[0], corners[2], 0.2f), corners[3]],
            _ => corners,
        };
        // Pixel centres lie on whole numbers, so the picture's outer edges are at -0.5 and at its
        // size minus 0.5.
        float w = reference.Grey.Cols - 0.5f, h = reference.Grey.Rows - 0.5f;
        using var found = Cv2.GetPerspectiveTransform([new(-0.5f, -0.5f), new(w, -0.5f), new(w, h), new(-0.5f, h)], corners);
        var homography = new double[3, 3];
        for (int r = 0; r < 3; r++) for (int c = 0; c < 3; c++) homography[r, c] = found.At<double>(r, c);
        if (behind)
        {
            // The matrix is a struct, so this edits a copy and a new pose must be made from it.
            // Negating the translation moves the sheet to the opposite side of the camera while
            // its rotation and the homography stay the same.
            var m = pose.CameraFromTarget;
            m.Translation = -m.Translation;
            pose = new TargetPose(m);
        }
        var (rotation, translation) = PoseMath.ToVectors(pose);
        Assert.Equal(expected, planar.Judge(reference, homography, rotation, translation, out _).ToString());
    }

    private static Point2f Lerp(Point2f a, Point2f b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
}
