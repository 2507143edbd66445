using System.Globalization;
using System.Text;
using Partwise.Host.Scene;
using Partwise.Vision;
using Partwise.Vision.Targets;

namespace Partwise.Host.Tracking;

/// <summary>
/// The tracking service's camera mode: the real camera's sightings say which printed targets are
/// in view and where. The scene's main printed target stays where the scene put it, and while it is
/// seen the main camera is moved to where it must stand to see it so: the rest of the scene (the
/// desk's props, the launcher) keeps its place beside the sheet as it does with the simulated
/// camera. Every other seen printed target's object is placed at the camera's pose times its
/// measured pose, so further targets move on their own, and everything that follows a target
/// (image targets, their content) follows it there.
/// Virtual buttons are pressed by the fingers the tracker sees, not by the pointer.
/// </summary>
internal sealed class CameraTracking(World world, CameraFeed feed)
{
    private readonly List<CameraTarget> _cameraTargets = [];
    // Targets the cloud service recognised that the scene had no printed target for: tracked from the service's picture.
    // Their pictures are kept again each time the tracker is built: another run may have trimmed the file since.
    private readonly Dictionary<PrintedTarget, CameraTarget> _fetched = [];
    private int _targetsAt = -1;
    private bool _endNoted, _lensNoted, _misfitNoted;
    private string? _status;
    private int _statusKey;

    public CameraFeed Feed => feed;

    /// <summary>The picture of the last frame, with its sightings; nothing before the first.</summary>
    public CameraFrame? Frame { get; private set; }

    /// <summary>Builds the tracker for the scene's printed targets when they changed; a target the tracker refuses fails here.</summary>
    public void UseTargets(IReadOnlyList<PrintedTarget> printed, int version)
    {
        if (version == _targetsAt) return;
        _targetsAt = version;
        _cameraTargets.Clear();
        foreach (var gone in _fetched.Keys.Where(p => !printed.Contains(p)).ToList()) _fetched.Remove(gone);
        foreach (var p in printed)
            if (!_cameraTargets.Exists(s => s.Name == p.TargetName)) _cameraTargets.Add(_fetched.TryGetValue(p, out var fetched)
                    ? fetched
                    : p.ToCameraTarget());
        try { feed.UseTargets(_cameraTargets); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"camera: the printed targets of scene '{world.SceneName}' cannot be tracked: {e.Message}", e);
        }
    }

    /// <summary>
    /// A target the cloud service recognised from a camera picture, which the scene has no printed
    /// target for: a new object with a printed target of that name, <paramref name="width"/> wide and
    /// as high as its picture's proportions say, tracked from the service's reference picture
    /// (<paramref name="png"/>, held in memory: the tracker decodes it from there, so no copy goes to disk).
    /// It lies where a scene's sheet would, at the origin face up; the tracker learns it at the next frame.
    /// </summary>
    public PrintedTarget Adopt(string name, float width, byte[] png)
    {
        // Through the picture gate's budget before it is held or decoded.
        var header = Vision.Imaging.PictureGate.ReadHeader(png, $"camera: the service's picture of target '{name}'");
        if (header.Format != Vision.Imaging.PictureFormat.Png)
            throw new InvalidDataException($"camera: the service's picture of target '{name}' is not a PNG picture");
        var (pixelsWide, pixelsHigh) = ((int)header.Width, (int)header.Height);
        float height = width * pixelsHigh / pixelsWide;
        var printed = new PrintedTarget { TargetName = name, Width = width, Height = height };
        _fetched[printed] = new CameraTarget(name, null, "", width, height, []) { Picture = png };
        world.CreateObject($"{name} (recognised)").AddComponent(printed);
        world.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"camera: target '{name}' is tracked from the service's picture of it ({pixelsWide} × {pixelsHigh}, {width:0.###} wide)"));
        return printed;
    }

    public void BeforeFrame(IReadOnlyList<PrintedTarget> printed, int version)
    {
        UseTargets(printed, version);
        feed.BeginFrame();
    }

    /// <summary>The frame's end: the newest picture's sightings place the printed targets and fill <paramref name="inView"/>.</summary>
    public void Look(IReadOnlyList<PrintedTarget> printed, HashSet<PrintedTarget> inView)
    {
        Frame = feed.EndFrame();
        if (feed.Ended && !_endNoted)
        {
            _endNoted = true;
            world.Log.Info(feed.IsRepeatable
                ? $"camera: {feed.Name} has no more pictures after {Frame?.Number ?? 0}; the last one stays"
                : $"camera: {feed.Name} stopped sending pictures after {Frame?.Number ?? 0}; the last one stays");
        }
        var camera = world.MainCamera;
        if (camera is not null) FitView(camera);
        PrintedTarget? anchor = null;
        foreach (var p in printed) p.Sighting = Frame?.SightingOf(p.TargetName);
        NoteLens(printed);
        foreach (var p in printed)
        {
            var sighting = p.Sighting;
            if (sighting is not { Found: true, Pose: { } pose }) continue;
            p.MeasuredPose = pose;
            if (camera is null || !p.SceneObject.ActiveInHierarchy) continue;
            // The first seen target of the scene's order places the camera; the main one when seen.
            if (anchor is null || p == world.Tracking.MainPrintedTarget) anchor = p;
        }
        if (camera is null) return;
        if (anchor is not null && PlaceCamera(camera, anchor)) inView.Add(anchor);
        foreach (var p in printed)
        {
            if (p == anchor || !p.SceneObject.ActiveInHierarchy || p.Sighting is not { Found: true, Pose: { } pose }) continue;
            var t = camera.Transform;
            if (CameraPlacement.WorldPose(t.Position, t.Rotation, pose) is not var (position, rotation)) continue;
            p.Transform.Position = position;
            p.Transform.Rotation = rotation;
            inView.Add(p);
        }
    }

    private static bool PlaceCamera(Camera camera, PrintedTarget anchor)
    {
        var t = anchor.Transform;
        if (CameraPlacement.CameraWorldPose(t.Position, t.Rotation, anchor.MeasuredPose!.Value) is not var (position, rotation)) return false;
        camera.Transform.Position = position;
        camera.Transform.Rotation = rotation;
        return true;
    }

    /// <summary>A button is pressed while its image target is seen and the tracker sees a finger on its area.</summary>
    public static bool IsPressed(VirtualButton button) =>
        button.SceneObject.ActiveInHierarchy
        && button.ImageTarget is { IsSeen: true, Target: { Sighting: { } sighting } }
        && sighting.ButtonsPressed.TryGetValue(button.Name, out bool pressed) && pressed;

    /// <summary>
    /// The main camera takes the real camera's projection (its lens, the picture fitted whole into the
    /// window), so ray casts and the drawn scene agree with the picture; its field of view becomes the
    /// one the window shows, for whatever reads only that.
    /// </summary>
    private void FitView(Camera camera)
    {
        var lens = Frame?.Lens ?? feed.Intrinsics;
        var source = Frame?.LensSource ?? (feed.IsCalibrated ? LensSource.Calibrated : LensSource.Assumed);
        var projection = CameraProjection.Of(lens, world.ScreenSize, source);
        camera.UseLens(projection);
        float degrees = (float)projection.ScreenVerticalDegrees;
        if (degrees is > 0 and < 180) camera.FieldOfView = degrees;
    }

    /// <summary>Says once what the tracker learnt of the lens, and the first time a view does not fit the calibration.</summary>
    private void NoteLens(IReadOnlyList<PrintedTarget> printed)
    {
        if (Frame is not { } frame) return;
        if (frame.LensSource == LensSource.Estimated && !_lensNoted)
        {
            _lensNoted = true;
            world.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"camera: focal length estimated from the target: {frame.Lens.Fy:N0} px (vertical field of view {frame.Lens.VerticalDegrees:0}°)"));
        }
        if (_misfitNoted) return;
        foreach (var p in printed)
            if (p.Sighting is { Why: TargetTracker.DoesNotFit })
            {
                _misfitNoted = true;
                world.Log.Info($"camera: target '{p.TargetName}' matches the picture but {TargetTracker.DoesNotFit} (is the calibration file this camera's, at this picture size?)");
                return;
            }
    }

    /// <summary>What the status line says while the scene's main sheet is not in the camera's picture.</summary>
    public const string TargetLostAdvice = "Στόχος εκτός εικόνας: στρέψτε την κάμερα στο φύλλο / Target lost: point the camera at the sheet";

    /// <summary>
    /// "camera 0 · 30 fps · ar1_target tracked", or "… lost (too far) · " and what to do when the main sheet
    /// is lost; made again only when it changes.
    /// </summary>
    public string StatusText(IReadOnlyList<PrintedTarget> printed)
    {
        int fps = (int)Math.Round(Frame?.PicturesPerSecond ?? 0);
        var key = new HashCode();
        key.Add(fps);
        foreach (var p in printed) key.Add((p.TargetName, p.Sighting?.State, p.Sighting?.Why));
        int now = key.ToHashCode();
        if (_status is not null && now == _statusKey) return _status;
        // Each part in Greek and English, " / " between, so the window can show one language part by part.
        var text = new StringBuilder(feed.Name).Append(CultureInfo.InvariantCulture, $"  ·  {fps} fps");
        foreach (var p in printed)
        {
            var (el, en) = p.Sighting?.State switch
            {
                SightingState.Detected => ("βρέθηκε", "found"),
                SightingState.Tracked => ("παρακολουθείται", "tracked"),
                _ => ("χάθηκε", "lost"),
            };
            var why = p.Sighting is { Found: false, Why: { } w } ? w : null;
            text.Append("  ·  ").Append(p.TargetName).Append(' ').Append(el).Append(Reason(GreekReason(why)))
                .Append(" / ").Append(p.TargetName).Append(' ').Append(en).Append(Reason(why));
        }
        // Once the camera gives pictures and the scene's main sheet is not in them: what to do, in both languages.
        if (Frame is not null && printed.Count > 0 && world.Tracking.MainPrintedTarget is { } main && main.Sighting is not { Found: true })
        {
            var why = main.Sighting?.Why;
            int split = TargetLostAdvice.IndexOf(" / ", StringComparison.Ordinal);
            text.Append("  ·  ").Append(TargetLostAdvice, 0, split).Append(Reason(GreekReason(why)))
                .Append(TargetLostAdvice, split, TargetLostAdvice.Length - split).Append(Reason(why));
        }
        _statusKey = now;
        return _status = text.ToString();
    }

    private static string Reason(string? why) => why is null ? "" : $" ({why})";

    /// <summary>The tracker's reasons for a lost target, in Greek; one it does not know stays as it is.</summary>
    private static string? GreekReason(string? why) => why switch
    {
        null => null,
        "too far" => "πολύ μακριά",
        "too oblique" => "πολύ λοξά",
        "blurred" => "θολή εικόνα",
        TargetTracker.DoesNotFit => "δεν ταιριάζει με τη βαθμονόμηση",
        _ => why,
    };

    /// <summary>Back to the simulated camera: nothing the real one said stays.</summary>
    public void Forget(IReadOnlyList<PrintedTarget> printed)
    {
        foreach (var p in printed) p.Sighting = null;
        world.MainCamera?.UseLens(null);
        Frame = null;
    }
}
