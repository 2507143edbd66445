using System.Numerics;
using Partwise.Host.Scene;
using Partwise.Vision;
using Partwise.Vision.Targets;

namespace Partwise.Host.Tracking;

/// <summary>
/// A printed picture in the world (lying on the desk) that the tracking service can recognise.
/// Its pose is its object's: the picture's face is the object's +Y, its width runs along +X and
/// its top edge lies toward +Z. Sizes are scene units and do not follow the object's scale.
/// </summary>
public sealed class PrintedTarget : Component
{
    private string _targetName = "";
    private float _width = 0.2f;
    private float _height;
    private string _picture = "";
    private List<string> _buttons = [];
    private IReadOnlyList<TargetRegion> _regions = [];
    private World? _world;
    private (string? Signature, float Aspect)? _picked;

    /// <summary>The target's name, as the cloud database knows it.</summary>
    [Stored("targetName")]
    public string TargetName
    {
        get => _targetName;
        set => _targetName = string.IsNullOrWhiteSpace(value) ? throw new ArgumentException("a printed target needs a name") : value;
    }

    /// <summary>The physical width in scene units.</summary>
    [Stored("width")]
    public float Width
    {
        get => _width;
        set
        {
            _width = value > 0 && float.IsFinite(value) ? value : throw new ArgumentException($"width {value} must be above 0");
            ViewVersion++;
        }
    }

    /// <summary>The physical height in scene units; 0: from the picture's proportions (square for a pattern).</summary>
    [Stored("height")]
    public float Height
    {
        get => _height;
        set
        {
            _height = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentException($"height {value} must be 0 or above");
            ViewVersion++;
        }
    }

    /// <summary>
    /// A PNG file under the content folder (<c>targets/desk.png</c>), or <c>pattern:NAME</c> for a
    /// generated pattern. Empty: the pattern named after the target.
    /// </summary>
    [Stored("picture")]
    public string Picture
    {
        get => _picture;
        set
        {
            value ??= "";
            if (value.Length > 0 && !value.StartsWith(PictureSignature.PatternPrefix, StringComparison.Ordinal)) CheckPicturePath(value);
            _picture = value;
            _picked = null;
            ViewVersion++;
        }
    }

    /// <summary>Virtual-button areas printed on the picture, each <c>"NAME: x y width height"</c> (<see cref="TargetRegion"/>).</summary>
    [Stored("buttons")]
    public List<string> Buttons
    {
        get => _buttons;
        set
        {
            var regions = (value ?? []).Select(TargetRegion.Parse).ToList();
            var twice = regions.GroupBy(r => r.Name).FirstOrDefault(g => g.Count() > 1);
            if (twice is not null) throw new ArgumentException($"button region '{twice.Key}' is given twice");
            _buttons = value ?? [];
            _regions = regions;
        }
    }

    public IReadOnlyList<TargetRegion> Regions => _regions;

    /// <summary>The height in scene units, from <see cref="Height"/> or the picture's proportions.</summary>
    public float EffectiveHeight => _height > 0 ? _height : _width * Pick().Aspect;

    /// <summary>Moves on whenever the size or the picture changes, so a view worked out from them can be kept until then.</summary>
    internal int ViewVersion { get; private set; }

    /// <summary>The unit normal of the printed face.</summary>
    public Vector3 Normal => Transform.Up;

    /// <summary>
    /// Whether the camera sees the target (<see cref="TargetView.Sees"/>), worked out again only
    /// when anything the answer depends on changed: most frames neither the camera nor the target moves.
    /// </summary>
    internal bool IsSeenBy(Camera camera, RecognitionSettings settings)
    {
        var key = new ViewKey(camera, camera.Transform.PoseVersion, Transform.PoseVersion, camera.FieldOfView, camera.Near, camera.Far,
            camera.ScreenSize, settings, _width, EffectiveHeight);
        if (_lastView is { } last && last.Key == key) return last.Seen;
        bool seen = TargetView.Sees(camera, this, settings);
        _lastView = (key, seen);
        return seen;
    }

    private readonly record struct ViewKey(Camera Camera, int CameraPose, int TargetPose, float FieldOfView, float Near, float Far,
        Vector2 Screen, RecognitionSettings Settings, float Width, float Height);

    private (ViewKey Key, bool Seen)? _lastView;

    /// <summary>The region of that name, or nothing.</summary>
    public TargetRegion? Region(string name)
    {
        foreach (var r in _regions)
            if (r.Name == name) return r;
        return null;
    }

    /// <summary>A point of the picture (shares from its top-left corner) in world space.</summary>
    public Vector3 PointOnPicture(float x, float y)
    {
        var local = new Vector3((x - 0.5f) * _width, 0, (0.5f - y) * EffectiveHeight);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The real camera's last sighting of this target (camera mode); nothing with the simulated camera.</summary>
    public TargetSighting? Sighting { get; internal set; }

    /// <summary>The last pose the real camera measured, in its own frame (kept while the target is lost); nothing with the simulated camera.</summary>
    public TargetPose? MeasuredPose { get; internal set; }

    /// <summary>The target as the camera tracker needs it: its picture file under the content folder, or its pattern's name.</summary>
    internal CameraTarget ToCameraTarget()
    {
        string picture = _picture.Length > 0 ? _picture : PictureSignature.PatternPrefix + _targetName;
        bool pattern = picture.StartsWith(PictureSignature.PatternPrefix, StringComparison.Ordinal);
        string? file = pattern ? null : Path.Combine(_world?.Options.ContentRoot ?? ".", picture);
        string patternName = pattern ? picture[PictureSignature.PatternPrefix.Length..] : "";
        return new CameraTarget(_targetName, file, patternName, _width, EffectiveHeight, _regions);
    }

    /// <summary>
    /// The picture's signature, as the camera would read it; nothing (after one error line) when
    /// its file is missing or unreadable.
    /// </summary>
    public string? Signature => Pick().Signature;

    internal override void OnAddedToWorld(World world)
    {
        _world = world;
        world.Tracking.Add(this);
    }

    internal override void OnRemovedFromWorld(World world) => world.Tracking.Remove(this);

    private protected override void AfterClone()
    {
        _world = null;
        _picked = null;
        Sighting = null;
        MeasuredPose = null;
    }

    private (string? Signature, float Aspect) Pick() => _picked ??= ReadPicture();

    private (string?, float) ReadPicture()
    {
        string picture = _picture.Length > 0 ? _picture : PictureSignature.PatternPrefix + _targetName;
        if (picture.StartsWith(PictureSignature.PatternPrefix, StringComparison.Ordinal)) return (picture, 1f);
        string? root = _world?.Options.ContentRoot;
        string where = $"printed target '{_targetName}' on '{SceneObject.Path}'";
        if (root is null)
        {
            _world?.Log.Error($"{where}: its picture '{picture}' cannot be read without a content folder");
            return (null, 1f);
        }
        try
        {
            byte[] bytes = Vision.Imaging.PictureGate.ReadFileBytes(Path.Combine(root, picture));
            var header = Vision.Imaging.PictureGate.ReadHeader(bytes, picture);
            if (header.Format != Vision.Imaging.PictureFormat.Png)
            {
                _world?.Log.Error($"{where}: '{picture}' is not a PNG picture");
                return (null, 1f);
            }
            return (PictureSignature.OfFile(bytes), (float)header.Height / header.Width);
        }
        catch (InvalidDataException e)
        {
            _world?.Log.Error($"{where}: {e.Message}");
            return (null, 1f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world?.Log.Error($"{where}: cannot read its picture '{picture}' from the content folder: {e.Message}");
            return (null, 1f);
        }
    }

    private static void CheckPicturePath(string path)
    {
        bool escapes = Path.IsPathRooted(path) || path.Contains('\\')
            || path.Split('/').Any(part => part is "" or "." or "..");
        if (escapes) throw new ArgumentException($"picture '{path}' must be a path inside the content folder (like targets/desk.png) or pattern:NAME");
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"picture '{path}' must be a .png file");
    }
}
