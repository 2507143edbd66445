using OpenCvSharp;
using Partwise.Vision.Targets;

namespace Partwise.Vision;

/// <summary>
/// Makes camera pictures of printed targets under known poses, for tests and measurements without a
/// camera: each target's printed picture (<see cref="TargetPictures.Render"/>) is projected with the
/// intrinsics and warped onto a fixed background, then the effects are applied. The same seed, poses
/// and effects always give the same picture.
/// </summary>
public sealed class SyntheticCamera : IDisposable
{
    private static readonly Scalar Skin = new(120, 150, 205);
    private static readonly Scalar SkinShade = new(95, 120, 175);

    private readonly Mat _background;
    private readonly int _seed;
    private readonly int _patternPixelsWide;
    private readonly Dictionary<CameraTarget, Mat> _pictures = [];
    private readonly Mat _scaled = new();

    /// <summary>A camera with the given intrinsics; <paramref name="patternPixelsWide"/> is the width generated patterns are drawn at (the tracker's reference must be drawn at the same).</summary>
    public SyntheticCamera(CameraIntrinsics intrinsics, int seed = 1, SyntheticBackground background = SyntheticBackground.Textured,
        int patternPixelsWide = TargetPictures.PatternPixelsWide)
    {
        _patternPixelsWide = patternPixelsWide;
        Intrinsics = intrinsics;
        _seed = seed;
        _background = new Mat(intrinsics.Height, intrinsics.Width, MatType.CV_8UC3);
        if (background == SyntheticBackground.Textured)
        {
            using var clutter = TexturedPicture.Draw(unchecked(seed * 7919 + 104729), intrinsics.Width, intrinsics.Height);
            Cv2.GaussianBlur(clutter, _background, new Size(0, 0), 2.0);
        }
        else
        {
            new RNG((ulong)(uint)seed + 1).Fill(_background, DistributionType.Normal, Scalar.All(128), Scalar.All(40));
        }
    }

    /// <summary>A camera whose pictures show the targets over a picture of the caller's (a photograph), brought to the picture size.</summary>
    public SyntheticCamera(CameraIntrinsics intrinsics, Mat background, int seed = 1, int patternPixelsWide = TargetPictures.PatternPixelsWide)
        : this(intrinsics, seed, SyntheticBackground.Noise, patternPixelsWide)
    {
        Cv2.Resize(background, _background, new Size(intrinsics.Width, intrinsics.Height), 0, 0, InterpolationFlags.Area);
    }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>A new picture (the caller disposes it).</summary>
    public Mat Render(IReadOnlyList<PlacedTarget> targets, SyntheticEffects? effects = null)
    {
        var picture = new Mat();
        Render(picture, targets, effects);
        return picture;
    }

    public Mat Render(PlacedTarget target, SyntheticEffects? effects = null) => Render([target], effects);

    /// <summary>Draws into <paramref name="picture"/>, reusing its memory.</summary>
    public void Render(Mat picture, IReadOnlyList<PlacedTarget> targets, SyntheticEffects? effects = null)
    {
        effects ??= SyntheticEffects.None;
        _background.CopyTo(picture);
        foreach (var placed in targets) Draw(picture, placed);
        if (effects.Occluder is { } box) DrawOccluder(picture, box);
        if (effects.Contrast != 1 || effects.Brightness != 0) picture.ConvertTo(picture, -1, effects.Contrast, effects.Brightness);
        if (effects.Blur > 0) Cv2.GaussianBlur(picture, picture, new Size(0, 0), effects.Blur);
        if (effects.Noise > 0) AddNoise(picture, effects);
    }

    /// <summary>Where the target's picture corners (top-left, top-right, bottom-right, bottom-left) fall in the camera picture.</summary>
    public Point2f[] Corners(CameraTarget target, TargetPose pose) => Project(pose,
    [
        new(-target.Width / 2, -target.Height / 2, 0), new(target.Width / 2, -target.Height / 2, 0),
        new(target.Width / 2, target.Height / 2, 0), new(-target.Width / 2, target.Height / 2, 0),
    ]);

    private Point2f[] Project(TargetPose pose, Point3f[] points)
    {
        var (rvec, tvec) = PoseMath.ToVectors(pose);
        Cv2.ProjectPoints(points, rvec, tvec, PoseMath.CameraMatrix(Intrinsics), [.. Intrinsics.Distortion], out var projected, out _);
        return projected;
    }

    private void Draw(Mat picture, PlacedTarget placed)
    {
        var target = placed.Target;
        var corners = Corners(target, placed.Pose);
        var source = PictureOf(target);
        // A picture shrunk far by a single warp aliases; shrink it first to about the size it will appear.
        double across = Math.Max(PlanarPose.Distance(corners[0], corners[1]), PlanarPose.Distance(corners[3], corners[2]));
        double shrink = Math.Clamp(1.5 * across / source.Cols, 0.05, 1);
        Mat used = source;
        if (shrink < 0.9)
        {
            Cv2.Resize(source, _scaled, new Size(0, 0), shrink, shrink, InterpolationFlags.Area);
            used = _scaled;
        }
        // Pixel centres sit at whole coordinates, so the picture's outer edges lie half a pixel outside them.
        Point2f[] edges = [new(-0.5f, -0.5f), new(used.Cols - 0.5f, -0.5f), new(used.Cols - 0.5f, used.Rows - 0.5f), new(-0.5f, used.Rows - 0.5f)];
        using var warp = Cv2.GetPerspectiveTransform(edges, corners);
        Cv2.WarpPerspective(used, picture, warp, picture.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        if (placed.FingerOnButton is { } button) DrawFinger(picture, placed, button);
    }

    /// <summary>A fingertip over the button square: a rounded tip over its centre and the finger reaching in from below.</summary>
    private void DrawFinger(Mat picture, PlacedTarget placed, string buttonName)
    {
        var target = placed.Target;
        var square = target.Buttons.Cast<TargetRegion?>().FirstOrDefault(b => b!.Value.Name == buttonName)
            ?? throw new ArgumentException($"target '{target.Name}' has no button square '{buttonName}'");
        float x = (square.X + square.Width / 2 - 0.5f) * target.Width, y = (square.Y + square.Height / 2 - 0.5f) * target.Height;
        float half = Math.Min(square.Width * target.Width, square.Height * target.Height) * 0.4f;
        var p = Project(placed.Pose, [new(x, y, 0), new(x + half, y, 0), new(x, y + half, 0), new(x, y + 6 * half, 0)]);
        int radius = Math.Max(3, (int)Math.Round(Math.Max(PlanarPose.Distance(p[0], p[1]), PlanarPose.Distance(p[0], p[2]))));
        var tip = new Point((int)Math.Round(p[0].X), (int)Math.Round(p[0].Y));
        var knuckle = new Point((int)Math.Round(p[3].X), (int)Math.Round(p[3].Y));
        Cv2.Line(picture, tip, knuckle, SkinShade, 2 * radius + 2, LineTypes.AntiAlias);
        Cv2.Line(picture, tip, knuckle, Skin, 2 * radius - 2, LineTypes.AntiAlias);
        Cv2.Circle(picture, tip, radius, Skin, -1, LineTypes.AntiAlias);
        Cv2.Ellipse(picture, new Point(tip.X, tip.Y - radius / 3), new Size(radius / 2, radius / 3), 0, 0, 360, new Scalar(150, 175, 225), -1, LineTypes.AntiAlias);
    }

    /// <summary>A textured rectangle (an object between camera and sheet) over part of the picture.</summary>
    private void DrawOccluder(Mat picture, Rect2d share)
    {
        var box = new Rect((int)(share.X * picture.Cols), (int)(share.Y * picture.Rows), (int)(share.Width * picture.Cols), (int)(share.Height * picture.Rows))
            & new Rect(0, 0, picture.Cols, picture.Rows);
        if (box.Width < 16 || box.Height < 16)
        {
            if (box.Width > 0 && box.Height > 0) picture[box].SetTo(Scalar.All(60));
            return;
        }
        using var cover = TexturedPicture.Draw(unchecked(_seed * 31 + 17), box.Width, box.Height);
        using var region = picture[box];
        cover.CopyTo(region);
    }

    private static void AddNoise(Mat picture, SyntheticEffects effects)
    {
        using var noise = new Mat(picture.Size(), MatType.CV_16SC3);
        new RNG(unchecked((ulong)(uint)effects.NoiseSeed * 2654435761UL + 12345)).Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(effects.Noise));
        using var wide = new Mat();
        picture.ConvertTo(wide, MatType.CV_16SC3);
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(picture, MatType.CV_8UC3);
    }

    private Mat PictureOf(CameraTarget target)
    {
        if (!_pictures.TryGetValue(target, out var picture))
        {
            picture = TargetPictures.Render(target, _patternPixelsWide);
            _pictures[target] = picture;
        }
        return picture;
    }

    public void Dispose()
    {
        _background.Dispose();
        _scaled.Dispose();
        foreach (var picture in _pictures.Values) picture.Dispose();
        _pictures.Clear();
    }
}
