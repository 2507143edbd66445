using System.Globalization;
using System.Numerics;
using Partwise.Desktop.Rendering;
using Partwise.Host;
using Partwise.Host.Widgets;
using Partwise.Host.Logging;
using Raylib_cs;

namespace Partwise.Desktop.Window;

/// <summary>What a window run was asked for beyond the scene.</summary>
internal sealed record WindowLoopOptions
{
    /// <summary>Close after this many frames; nothing: until quit.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Where F2 saves its pictures.</summary>
    public string ScreenshotFolder { get; init; } = "screenshots";

    public IDownloadBarSource? Downloads { get; init; }

    /// <summary>Actions applied between frames, as in a headless run (for pictures taken without a person).</summary>
    public Partwise.Host.Running.PreparedScript? Script { get; init; }

    /// <summary>Where the frame times go, or nothing.</summary>
    public FrameTimings? Timings { get; init; }

    /// <summary>The font, found and rasterised while the window opened; nothing: made when the loop is.</summary>
    public PreparedFont? Font { get; init; }

    /// <summary>The user's settings: the language and the text size are kept there when changed; nothing: not kept.</summary>
    public Settings.UserSettings? Settings { get; init; }

    /// <summary>Closes the window after the current frame (Ctrl+C, SIGTERM).</summary>
    public CancellationToken Stop { get; init; }
}

/// <summary>
/// One frame of the window at a time: devices into the interface and the scene's input, the
/// camera controls, the world's own frame, then the drawing. Every call belongs on the thread
/// that opened the window.
/// </summary>
internal sealed class WindowLoop : IDisposable
{
    /// <summary>The longest frame step the world is given, so a stall does not become a jump.</summary>
    public const float MaxDeltaTime = 0.1f;
    public const float MinDeltaTime = 0.0001f;

    private readonly World _world;
    private readonly WindowLoopOptions _options;
    private readonly InputRouter _input;
    private readonly CameraControls _camera = new();
    private readonly FontSet _fonts;
    private readonly PictureCache _pictures = new();
    private readonly SceneRenderer _scene = new();
    private readonly WidgetRenderer _widgets;
    private readonly ShownWidgets _shownWalk = new();
    // The widgets on screen this frame, walked once for drawing them and for keeping the overlay clear of them.
    private readonly List<Widget> _shown = [];
    private readonly Overlay _overlay;
    private readonly EscapeKey _escape = new();
    private readonly FocusKeys _focus;
    private readonly RawPointerTaps? _taps = RawPointerTaps.TryOpen();
    private Vector2? _lastMouse;
    private int _frames;
    private int _languageSeen;
    private float _textScale = 1f;

    /// <summary>The text size setting's steps (Ctrl + and Ctrl −) and its bounds.</summary>
    public const float TextScaleStep = 1.25f, MinTextScale = 0.8f, MaxTextScale = 2.5f;
    private bool _recordsNoticeShown;

    public WindowLoop(World world, RingLogSink recent, WindowLoopOptions options)
    {
        _world = world;
        _options = options;
        _input = new InputRouter(world);
        _focus = new FocusKeys(world);
        _fonts = new FontSet(world.Log, options.Font);
        _widgets = new WidgetRenderer(_fonts, _pictures);
        _overlay = new Overlay(_fonts, recent, options.Downloads);
        _languageSeen = world.Language.Version;
        if (options.Settings?.TextScale is { } scale) _textScale = Math.Clamp((float)scale, MinTextScale, MaxTextScale);
        // The widgets drawn last frame: a step page that opened then is on screen when its fit is made.
        _camera.FreeSpan = () => FreeView.Widest(_shown.Where(w => w.BlocksPointer).Select(w => w.ScreenRect(_world.ScreenSize)), _world.ScreenSize.X, _world.ScreenSize.Y);
    }

    /// <summary>Frames run so far.</summary>
    public int Frames => _frames;

    /// <summary>Runs one frame; false when the window should close.</summary>
    /// <param name="devices">The devices of this frame; nothing: read the real ones.</param>
    public bool RunFrame(DeviceState? devices = null)
    {
        _options.Timings?.FrameStarted();
        var typed = _escape.Handle(devices ?? RaylibDevices.Read(_taps), _world);
        var d = _focus.Handle(typed, typing: _world.Input.TextFocus);
        _overlay.AskingToQuit = _escape.Asking;
        // A minimised window reports no size; the scene keeps the last real one.
        var reported = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var size = reported.X >= 1 && reported.Y >= 1 ? reported : _world.ScreenSize;
        float dt = Math.Clamp(Raylib.GetFrameTime(), MinDeltaTime, MaxDeltaTime);
        Vector2 mouseDelta = _lastMouse is { } before ? d.Mouse - before : Vector2.Zero;
        _lastMouse = d.Mouse;

        _world.ScreenSize = size;
        TextAndLanguageKeys(d.Pressed);
        bool wheelTaken = _overlay.HandleKeys(d, size, dt);
        _options.Script?.ApplyBefore(_frames + 1);
        _input.Apply(d, size);
        // R and Enter put back what the trainee moved, as well as the view.
        if ((d.Pressed & WindowKeys.ResetView) != 0) ResetModels(_world);
        // With a real camera the scene's camera stays put: the targets move to where the camera sees them.
        if (_world.Tracking.CameraFeed is null)
        {
            if (_world.Tracking.MainPrintedTarget is { IsAlive: true } target) _camera.Target = target.Transform.Position;
            var zoom = _world.Input.ViewZoom;
            float notches = zoom.TakeSteps() + zoom.Held * CameraControls.HeldZoomNotchesPerSecond * dt;
            _camera.Update(_world.MainCamera, d, mouseDelta, size, dt, wheelTaken, notches);
        }
        _world.DeltaTime = dt;
        _world.Step();
        _frames++;
        if (!_recordsNoticeShown && _world.Records.Notice is { } notice)
        {
            // Once, when the training records stop: the log holds the reason.
            _recordsNoticeShown = true;
            _fonts.Require(notice);
            _overlay.Notify(notice);
        }

        // The close request (Esc answered, the window's close button) arrived with the devices of this frame.
        bool lastFrame = _world.QuitRequested || _frames >= _options.Frames || Raylib.WindowShouldClose() || _options.Stop.IsCancellationRequested;
        _options.Timings?.Updated();
        Raylib.BeginDrawing();
        _scene.Draw(_world, size);
        _shownWalk.Collect(_world, _shown);
        _widgets.Draw(_world, _shown, size, _textScale);
        if (_focus.Focus.Focused is { IsAlive: true } focused && focused.SceneObject.ActiveInHierarchy) WidgetRenderer.DrawFocusRing(focused.ScreenRect(size));
        _overlay.Draw(_world, _shown, size);
        if ((d.Pressed & WindowKeys.Screenshot) != 0) SaveScreenshot();
        if (lastFrame && _options.ScreenshotPath is { } path && !FrameCapture.Save(path))
            _world.Log.Error($"screenshot: could not write {path}");
        Raylib.EndDrawing();
        _options.Timings?.FrameShown(_frames, _world.SceneName);

        return !lastFrame;
    }

    /// <summary>L and Ctrl + / Ctrl −; a change of language (by key or by a scene's button) is kept in the settings.</summary>
    private void TextAndLanguageKeys(WindowKeys keys)
    {
        if ((keys & WindowKeys.Language) != 0)
        {
            _world.Language.Next();
            _overlay.Notify(Controls.LanguageNotice(_world.Language.Current));
        }
        float scale = _textScale;
        if ((keys & WindowKeys.TextLarger) != 0) scale *= TextScaleStep;
        if ((keys & WindowKeys.TextSmaller) != 0) scale /= TextScaleStep;
        scale = Math.Clamp(scale, MinTextScale, MaxTextScale);
        bool changed = false;
        if (MathF.Abs(scale - _textScale) > 1e-4f)
        {
            _textScale = scale;
            if (_options.Settings is { } s) s.TextScale = scale;
            changed = true;
        }
        if (_world.Language.Version != _languageSeen)
        {
            _languageSeen = _world.Language.Version;
            if (_options.Settings is { } s) s.Language = _world.Language.Current;
            changed = true;
        }
        if (changed && _options.Settings is { } settings && !settings.Save(out string? problem)) _world.Log.Error(problem!);
    }

    /// <summary>How much larger than authored the interface's text is drawn (Ctrl + / Ctrl −).</summary>
    public float TextScale => _textScale;

    private static void ResetModels(World world)
    {
        foreach (var root in world.Roots) Host.Steps.ResetModels.ResetUnder(root.Transform);
    }

    private void SaveScreenshot()
    {
        string name = $"partwise-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png";
        string path = Path.Combine(_options.ScreenshotFolder, name);
        if (FrameCapture.Save(path))
        {
            _world.Log.Info($"screenshot: {path}");
            _overlay.Notify(_world.Language.Pick(Controls.Saved(path)));
        }
        else _world.Log.Error($"screenshot: could not write {path}");
    }

    public void Dispose()
    {
        _taps?.Dispose();
        _scene.Dispose();
        _pictures.Dispose();
        _fonts.Dispose();
    }
}
