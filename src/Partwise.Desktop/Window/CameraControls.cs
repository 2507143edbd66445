using System.Numerics;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;
using Partwise.Host.Steps;
using Partwise.Host.Tracking;

namespace Partwise.Desktop.Window;

/// <summary>
/// The trainee's handheld camera: orbit around the target, pan, zoom, reset and fit, applied to
/// the main camera's transform. The pose the camera had when it first came under control is the
/// one a reset goes back to. While the scene's printed target is seen, a move goes only as far as
/// keeps it seen (so the trainee cannot turn the sheet out of recognition by accident), and a step
/// that asks for its parts to be framed has the camera ease there.
/// </summary>
internal sealed class CameraControls
{
    private const float OrbitDegreesPerPixel = 0.3f;
    private const float KeyOrbitDegreesPerSecond = 90f;
    private const float ZoomPerNotch = 0.9f;
    private const float MinDistance = 0.05f;
    private const float MaxDistance = 500f;
    private const float MaxElevationDegrees = 85f;
    private const int LimitSearchSteps = 12;

    /// <summary>The least size (scene units) a fit shows, so a small part is seen among its neighbours.</summary>
    public const float MinFitSize = 0.12f;

    /// <summary>Seconds the camera takes to ease onto a step's parts.</summary>
    public const float EaseSeconds = 0.8f;

    private Camera? _camera;
    private Vector3 _homePosition;
    private Quaternion _homeRotation;
    private Vector3 _pivot;
    private int _framingSeen;
    private Ease? _ease;

    /// <summary>The point the camera orbits and frames; the origin until a target is tracked.</summary>
    public Vector3 Target { get; set; } = Vector3.Zero;

    /// <summary>
    /// Asked at a fit: the stretch of the window's width (pixels from the left) that the interface
    /// leaves free, where the fit puts what it frames; nothing: the whole width.
    /// </summary>
    public Func<(float Left, float Right)>? FreeSpan { get; set; }

    /// <summary>Whether the camera is easing onto a step's parts.</summary>
    public bool IsEasing => _ease is not null;

    /// <summary>Wheel notches a second that a held zoom button makes.</summary>
    public const float HeldZoomNotchesPerSecond = 4f;

    /// <summary>
    /// Applies one frame of mouse and keys; <paramref name="mouseDelta"/> in window pixels;
    /// <paramref name="zoomNotches"/> what the interface's zoom buttons asked for, counted as wheel notches.
    /// </summary>
    public void Update(Camera? camera, in DeviceState devices, Vector2 mouseDelta, Vector2 screenSize, float deltaTime, bool wheelTaken, float zoomNotches = 0f)
    {
        if (camera is null || !camera.IsAlive) { _camera = null; return; }
        if (!ReferenceEquals(camera, _camera)) TakeOver(camera);

        var t = camera.Transform;
        FollowFramingRequest(camera);
        if ((devices.Pressed & WindowKeys.ResetView) != 0)
        {
            _ease = null;
            t.Position = _homePosition;
            t.Rotation = _homeRotation;
            _pivot = Target;
        }
        if ((devices.Pressed & WindowKeys.FrameTarget) != 0) FitShown(camera);

        bool pan = devices.MiddleHeld || (devices.RightHeld && devices.ShiftHeld);
        Vector2 orbit = devices.Arrows * KeyOrbitDegreesPerSecond * deltaTime * new Vector2(-1, 1);
        if (devices.RightHeld && !pan) orbit += mouseDelta * OrbitDegreesPerPixel;
        float notches = (wheelTaken ? 0f : devices.Wheel) + zoomNotches;
        float zoom = notches != 0 ? MathF.Pow(ZoomPerNotch, notches) : 1f;
        bool panning = pan && mouseDelta != Vector2.Zero;
        if (panning || orbit != Vector2.Zero || zoom != 1f) _ease = null;

        if (panning) KeepInView(camera, new Move(MoveKind.Pan, mouseDelta, screenSize.Y));
        if (orbit != Vector2.Zero) KeepInView(camera, new Move(MoveKind.Orbit, orbit, 0f));
        if (zoom != 1f) KeepInView(camera, new Move(MoveKind.Zoom, new Vector2(zoom, 0f), 0f));

        if (_ease is { } ease) _ease = ease.Advance(t, deltaTime);
    }

    private void TakeOver(Camera camera)
    {
        _camera = camera;
        _homePosition = camera.Transform.Position;
        _homeRotation = camera.Transform.Rotation;
        _pivot = Target;
        _ease = null;
        // Requests made before this camera came under control are not its to follow.
        _framingSeen = StepsOf(camera)?.Framing?.Version ?? 0;
    }

    private static StepService? StepsOf(Camera camera) => camera.SceneObject.World?.Steps;

    private void FollowFramingRequest(Camera camera)
    {
        if (StepsOf(camera)?.Framing is not { } request || request.Version == _framingSeen) return;
        _framingSeen = request.Version;
        var t = camera.Transform;
        var (from, fromRotation) = (t.Position, t.Rotation);
        var (position, rotation) = FitKeepingSight(camera, request.Bounds);
        (t.Position, t.Rotation) = (from, fromRotation);
        _ease = new Ease(from, fromRotation, position, rotation, 0f);
    }

    /// <summary>
    /// F: the view fits the shown step's parts, or without a step page open the shown models
    /// (keeping the side it looks from), or, with none, aims at the target.
    /// </summary>
    private void FitShown(Camera camera)
    {
        _ease = null;
        var t = camera.Transform;
        if (camera.SceneObject.World is { } world && (ShownStepParts(world) ?? SceneBounds.OfShownModels(world)) is { } bounds)
        {
            (t.Position, t.Rotation) = FitKeepingSight(camera, bounds);
            return;
        }
        _pivot = Target;
        if (Vector3.DistanceSquared(t.Position, Target) < 1e-8f) return;
        t.Rotation = LookRotation(Target - t.Position);
    }

    /// <summary>The box around the parts of the step page on screen (the last one shown, of several), or nothing.</summary>
    private static Bounds? ShownStepParts(Partwise.Host.World world)
    {
        Bounds? found = null;
        foreach (var o in world.Objects)
            if (o.GetComponent<StepView>() is { IsShown: true } view && SceneBounds.Of(view.CurrentParts()) is { } parts) found = parts;
        return found;
    }

    /// <summary>
    /// The pose that fits the box (<see cref="FitPose"/>), or, where reaching it would lose a seen
    /// target, the pose as far along the way there as keeps the target seen; the pivot moves as far
    /// toward the box's centre. The camera is left at that pose.
    /// </summary>
    private (Vector3 Position, Quaternion Rotation) FitKeepingSight(Camera camera, Bounds bounds)
    {
        var t = camera.Transform;
        var (from, fromRotation, fromPivot) = (t.Position, t.Rotation, _pivot);
        var (to, toRotation) = FitPose(camera, bounds, FreeSpan?.Invoke());
        void Along(float share)
        {
            t.Position = Vector3.Lerp(from, to, share);
            t.Rotation = Quaternion.Slerp(fromRotation, toRotation, share);
            _pivot = Vector3.Lerp(fromPivot, bounds.Center, share);
        }
        Along(ShareKeepingSight(camera, Along));
        return (t.Position, t.Rotation);
    }

    /// <summary>
    /// The camera's pose that shows the whole box, seen from the side the camera is on now, with at
    /// least <see cref="MinFitSize"/> of its surroundings; with <paramref name="span"/> (pixels
    /// from the window's left edge) the box fits into that stretch of the width and stands in its
    /// middle: the camera moves sideways, keeping its turn.
    /// </summary>
    internal static (Vector3 Position, Quaternion Rotation) FitPose(Camera camera, Bounds bounds, (float Left, float Right)? span = null)
    {
        var t = camera.Transform;
        Vector3 away = t.Position - bounds.Center;
        Vector3 direction = away.LengthSquared() > 1e-10f ? Vector3.Normalize(away) : -t.Forward;
        var screen = camera.ScreenSize;
        float width = MathF.Max(screen.X, 1f), aspect = width / MathF.Max(screen.Y, 1f);
        var (left, right) = span ?? (0f, width);
        if (right - left < 0.05f * width) (left, right) = (0f, width);
        // Angles across the view, as tangents scaled to its edges: -1 at the left, 1 at the right.
        float tanVertical = MathF.Tan(Radians(camera.FieldOfView) / 2f), tanHorizontal = tanVertical * aspect;
        float across = (left + right) / width - 1f;
        float centre = MathF.Atan(across * tanHorizontal);
        float fromLeft = centre - MathF.Atan((2f * left / width - 1f) * tanHorizontal);
        float toRight = MathF.Atan((2f * right / width - 1f) * tanHorizontal) - centre;
        float vertical = MathF.Atan(tanVertical * MathF.Cos(centre));
        var framed = bounds with { Size = Vector3.Max(bounds.Size, new Vector3(MinFitSize)) };
        float depth = SceneBounds.FitDistance(framed, MathF.Min(vertical, MathF.Min(fromLeft, toRight)), camera.Near) * MathF.Cos(centre);
        // Look along the way the camera came from; move sideways so the centre stands at the stretch's middle.
        var rotation = LookRotation(-direction);
        Vector3 position = bounds.Center + direction * depth - Vector3.Transform(Vector3.UnitX, rotation) * (across * depth * tanHorizontal);
        return (position, rotation);
    }

    private enum MoveKind { Pan, Orbit, Zoom }

    /// <summary>One control move: a pan by pixels, an orbit by degrees (yaw, pitch), or a zoom by a factor (in X).</summary>
    private readonly record struct Move(MoveKind Kind, Vector2 Amount, float ScreenHeight);

    /// <summary>Makes <paramref name="share"/> (0 to 1) of a move.</summary>
    private void Make(Camera camera, in Move move, float share)
    {
        var t = camera.Transform;
        switch (move.Kind)
        {
            case MoveKind.Pan: Pan(t, camera.FieldOfView, move.Amount * share, move.ScreenHeight); break;
            case MoveKind.Orbit: Orbit(t, move.Amount.X * share, move.Amount.Y * share); break;
            default: Zoom(t, MathF.Pow(move.Amount.X, share)); break;
        }
    }

    /// <summary>Makes a move, only as far as keeps a seen target seen.</summary>
    private void KeepInView(Camera camera, Move move)
    {
        float share = ShareKeepingSight(camera, s => Make(camera, move, s));
        if (share > 0f) Make(camera, move, share);
    }

    /// <summary>
    /// The largest share (0 to 1) of a move that keeps the scene's printed target seen, found by
    /// halving from the pose now; 1 while the target is not seen now. <paramref name="make"/> makes
    /// a share of the move from the pose now; the camera and pivot are left as they were.
    /// </summary>
    private float ShareKeepingSight(Camera camera, Action<float> make)
    {
        var world = camera.SceneObject.World;
        if (world?.Tracking.MainPrintedTarget is not { IsAlive: true } target) return 1f;
        var settings = world.Options.Recognition;
        if (!TargetView.Sees(camera, target, settings)) return 1f;
        var t = camera.Transform;
        var (position, rotation, pivot) = (t.Position, t.Rotation, _pivot);
        bool SeenAt(float share)
        {
            make(share);
            bool seen = TargetView.Sees(camera, target, settings);
            (t.Position, t.Rotation, _pivot) = (position, rotation, pivot);
            return seen;
        }
        if (SeenAt(1f)) return 1f;
        float kept = 0f, lost = 1f;
        for (int i = 0; i < LimitSearchSteps; i++)
        {
            float share = (kept + lost) / 2f;
            if (SeenAt(share)) kept = share;
            else lost = share;
        }
        return kept;
    }

    /// <summary>Turns the camera about the world's up axis through the pivot, then about its own right axis.</summary>
    private void Orbit(Transform t, float yawDegrees, float pitchDegrees)
    {
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Radians(yawDegrees));
        var pitch = Quaternion.CreateFromAxisAngle(t.Right, Radians(pitchDegrees));
        var turn = yaw * pitch;
        var turnedForward = Vector3.Transform(t.Forward, turn);
        // Past the poles the view would flip over; keep the yaw and drop the pitch there.
        if (MathF.Abs(turnedForward.Y) > MathF.Sin(Radians(MaxElevationDegrees))) turn = yaw;
        t.Position = _pivot + Vector3.Transform(t.Position - _pivot, turn);
        t.Rotation = Quaternion.Normalize(turn * t.Rotation);
    }

    private void Pan(Transform t, float fieldOfView, Vector2 mouseDelta, float screenHeight)
    {
        float distance = MathF.Max(Vector3.Distance(t.Position, _pivot), MinDistance);
        float worldPerPixel = 2f * distance * MathF.Tan(Radians(fieldOfView) / 2f) / MathF.Max(screenHeight, 1f);
        // The scene follows the mouse: the camera moves the other way.
        Vector3 move = (-mouseDelta.X * t.Right + mouseDelta.Y * t.Up) * worldPerPixel;
        t.Position += move;
        _pivot += move;
    }

    private void Zoom(Transform t, float factor)
    {
        Vector3 offset = t.Position - _pivot;
        float distance = offset.Length();
        if (distance < 1e-6f) return;
        float next = Math.Clamp(distance * factor, MinDistance, MaxDistance);
        t.Position = _pivot + offset * (next / distance);
    }

    /// <summary>The rotation whose forward (+Z) points along <paramref name="forward"/>, with the world's up kept up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        Vector3 f = Vector3.Normalize(forward);
        Vector3 up = MathF.Abs(f.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 right = Vector3.Normalize(Vector3.Cross(up, f));
        Vector3 trueUp = Vector3.Cross(f, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;

    /// <summary>An eased move of the camera from one pose to another.</summary>
    private readonly record struct Ease(Vector3 FromPosition, Quaternion FromRotation, Vector3 ToPosition, Quaternion ToRotation, float Elapsed)
    {
        /// <summary>One frame of the move; nothing once it has arrived.</summary>
        public Ease? Advance(Transform t, float deltaTime)
        {
            float elapsed = Elapsed + deltaTime;
            float k = StepView.Ease(elapsed / EaseSeconds);
            t.Position = Vector3.Lerp(FromPosition, ToPosition, k);
            t.Rotation = Quaternion.Slerp(FromRotation, ToRotation, k);
            return elapsed >= EaseSeconds ? null : this with { Elapsed = elapsed };
        }
    }
}
