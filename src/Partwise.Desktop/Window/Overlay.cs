using System.Numerics;
using Partwise.Desktop.Rendering;
using Partwise.Host.Logging;
using Partwise.Host.Widgets;
using Partwise.Host;
using Raylib_cs;

namespace Partwise.Desktop.Window;

/// <summary>
/// What the window shows over the scene: the status line, the controls (once at start and on H),
/// the log console (F1), the frame rate (F3), download progress and short notices.
/// </summary>
internal sealed class Overlay(FontSet fonts, RingLogSink recent, IDownloadBarSource? downloads)
{
    private const float HelpAtStartSeconds = 8f;
    private const float NoticeSeconds = 3f;
    internal const float Text = 18f, Small = 15f;

    internal static readonly Color Backdrop = new(0, 0, 0, 170);
    // Boxes asked for (the controls, the quit question) lie over the interface: opaque, so nothing shows through.
    private static readonly Color OnDemand = new(12, 14, 18, 255);
    internal static readonly Color Plain = new(235, 235, 235, 255);
    internal static readonly Color ErrorRed = new(255, 96, 96, 255);
    internal static readonly Color Accent = new(80, 160, 255, 255);

    // The window's own texts are Greek and English: their letters are loaded once, up front.
    private readonly bool _ownTextsLoaded = LoadOwnTexts(fonts);

    private readonly DownloadList _downloads = new(fonts);
    private readonly List<Rect> _interface = [];
    private OverlayPlan? _plan;
    private int _planKey;
    private LogEntry[] _lines = [];
    private string[] _lineTexts = [];
    private string? _status, _statusScene, _statusState, _shortStatus;
    private float _shortStatusWidth;
    private int _statusLanguage = -1;
    private (string Keys, string Action)[] _table = Controls.Table;
    private string _title = Controls.Title;
    private int _tableLanguage;
    private bool _hintReal, _hintTyping, _typing;
    private int _hintLanguage;
    private InterfaceLanguage _language = new();
    private string? _fps;
    private string[] _hint = Controls.Hint;
    private int _fpsShown;
    private float _fpsWidth, _statusWidth, _hintWidth, _hintShortWidth, _keysWidth, _actionWidth;
    private int _statusGeneration = -1, _hintGeneration = -1, _helpGeneration = -1;
    private long _linesSeen = -1;
    private int _scroll;
    private double _clock;
    private double _helpUntil = HelpAtStartSeconds;
    private bool _helpToggled;
    private (string Text, double Until)? _notice;
    // The boxes' and texts' size for the window (OverlayLayout.Scale): the sizes above are for 1280 × 720.
    private float _scale = 1;

    public bool ShowConsole { get; private set; }

    /// <summary>The window's own "Quit?" question is up (see <see cref="EscapeKey"/>).</summary>
    public bool AskingToQuit { get; set; }
    public bool ShowFps { get; private set; }

    /// <summary>Takes the overlay's keys; true when the wheel scrolled the console instead of zooming.</summary>
    public bool HandleKeys(in DeviceState devices, Vector2 screenSize, float deltaTime)
    {
        _clock += deltaTime;
        _scale = OverlayLayout.Scale(screenSize);
        var keys = devices.Pressed;
        if ((keys & WindowKeys.Help) != 0) { _helpToggled = !_helpToggled; _helpUntil = 0; }
        if ((keys & WindowKeys.Console) != 0) ShowConsole = !ShowConsole;
        if ((keys & WindowKeys.Fps) != 0) ShowFps = !ShowFps;
        if (!ShowConsole) return false;
        int page = Math.Max(1, VisibleLines(screenSize, _scale) - 1);
        if ((keys & WindowKeys.PageUp) != 0) _scroll += page;
        if ((keys & WindowKeys.PageDown) != 0) _scroll -= page;
        bool overConsole = devices.Mouse.Y < ConsoleHeight(screenSize);
        if (overConsole && devices.Wheel != 0) _scroll += (int)MathF.Round(devices.Wheel * 3);
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, _lines.Length - VisibleLines(screenSize, _scale)));
        return overConsole;
    }

    private static bool LoadOwnTexts(FontSet fonts)
    {
        foreach (var (keys, action) in Controls.Table) fonts.Require(keys + action);
        foreach (var line in Controls.Hint.Concat(Controls.RealCameraHint).Concat(Controls.QuitQuestion).Append(Controls.Title)) fonts.Require(line);
        fonts.Require(Controls.StatusKeysFor(Language.Both, typing: true) + Controls.TargetLostAdvice + Controls.RecognitionState("scanning") + Controls.RecognitionState("target recognised"));
        return true;
    }

    /// <summary>Shows a short notice, such as where a screenshot went.</summary>
    public void Notify(string text) => _notice = (text, _clock + NoticeSeconds);

    private bool HelpShown => _helpToggled;

    /// <summary>Draws the window's own boxes clear of <paramref name="shown"/>, the widgets on screen.</summary>
    public void Draw(World world, IReadOnlyList<Widget> shown, Vector2 size)
    {
        _language = world.Language;
        _scale = OverlayLayout.Scale(size);
        float s = _scale;
        _downloads.Language = _language.Current;
        MeasureStatus(world);
        bool hint = !HelpShown && _clock < _helpUntil;
        if (hint) MeasureHint(world.Tracking.CameraFeed is not null, world.Input.TextFocus);
        if (ShowFps) MeasureFps();
        var rows = downloads is null ? [] : _downloads.Visible(downloads.Downloads, _clock);
        var plan = Plan(shown, size, hint, rows.Count);

        if (plan.Status is { } statusBox) DrawStatus(statusBox, plan.ShortStatus ? _shortStatus! : _status!);
        if (HelpShown) DrawHelp(size);
        else if (plan.Hint is { } hintBox) DrawHint(hintBox, plan.ShortHint);
        if (ShowConsole) DrawConsole(size);
        if (plan.Fps is { } fps)
        {
            Box(ToRectangle(fps));
            fonts.Draw(_fps!, new Vector2(fps.X + 6 * s, fps.Y + 4 * s), Text * s, Plain);
        }
        if (plan.Downloads is { } list) _downloads.Draw(list, plan.DownloadRows, plan.DownloadSummary, _clock, s);
        if (AskingToQuit) DrawQuestion(size);
        if (_notice is { } n && _clock < n.Until)
        {
            float w = fonts.Measure(n.Text, Text * s);
            var at = new Vector2((size.X - w) / 2, size.Y - 70 * s);
            Box(new Rectangle(at.X - 10 * s, at.Y - 6 * s, w + 20 * s, (Text + 12) * s));
            fonts.Draw(n.Text, at, Text * s, Plain);
        }
    }

    /// <summary>The places of this frame's boxes, worked out again only when something they depend on changed.</summary>
    private OverlayPlan Plan(IReadOnlyList<Widget> shown, Vector2 size, bool hint, int downloadRows)
    {
        _interface.Clear();
        for (int i = 0; i < shown.Count; i++)
            if (shown[i].BlocksPointer) _interface.Add(shown[i].ScreenRect(size));
        // Measured at the sizes for 1280 × 720; a text's width grows with its size.
        float s = _scale;
        var status = new Vector2(_statusWidth + 20, Small + 10) * s;
        var shortStatus = new Vector2(_shortStatusWidth + 20, Small + 10) * s;
        (Vector2, Vector2)? hintSizes = hint ? (new Vector2(_hintWidth + 20, HintHeight(_hint.Length)) * s, new Vector2(_hintShortWidth + 20, HintHeight(1)) * s) : null;
        Vector2? fps = ShowFps ? new Vector2(_fpsWidth + 12, Text + 8) * s : null;
        float console = ShowConsole ? ConsoleHeight(size) : 0;
        var hash = new HashCode();
        foreach (var r in _interface) hash.Add(r);
        // Steady frames reuse the last plan without building anything.
        int key = HashCode.Combine(hash.ToHashCode(), size, status, shortStatus, hintSizes, fps, downloadRows, console);
        if (_plan is null || key != _planKey)
        {
            _plan = OverlayLayout.Arrange(new OverlayRequest
            {
                Screen = size,
                Interface = _interface,
                Status = status,
                ShortStatus = shortStatus,
                Hint = hintSizes,
                Fps = fps,
                Downloads = downloadRows,
                Console = console,
                Scale = s,
            });
            _planKey = key;
        }
        return _plan;
    }

    private static Rectangle ToRectangle(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private void MeasureFps()
    {
        int rate = Raylib.GetFPS();
        if (rate == _fpsShown && _fps is not null) return;
        _fpsShown = rate;
        _fps = $"{rate} fps";
        _fpsWidth = fonts.Measure(_fps, Text);
    }

    /// <summary>
    /// The recognition state for the status line ("scanning", "target recognised", or when lost
    /// how to find the target again) in both languages, or nothing while the scene has no tracking to report.
    /// </summary>
    internal static string? RecognitionState(World world) =>
        world.Tracking.StatusText is { } state ? Controls.RecognitionState(state) : null;

    private const string StatusSeparator = "  ·  ";

    private void MeasureStatus(World world)
    {
        // Built and measured again only when the scene, the recognition state or the typing changes.
        string? scene = world.SceneName, state = RecognitionState(world);
        bool typing = world.Input.TextFocus;
        if (!ReferenceEquals(scene, _statusScene) || !ReferenceEquals(state, _statusState) || _status is null
            || _statusGeneration != fonts.Generation || _statusLanguage != _language.Version || typing != _typing)
        {
            _typing = typing;
            _statusScene = scene;
            _statusState = state;
            _statusLanguage = _language.Version;
            // The camera's state comes in parts, each in both languages: each is shown in the interface's.
            string? shown = state is null ? null : Bilingual.PickParts(state, _language.Current, StatusSeparator);
            _shortStatus = shown ?? scene ?? "no scene";
            _status = $"{scene ?? "no scene"}{(shown is null ? "" : StatusSeparator + shown)}{StatusSeparator}{Controls.StatusKeysFor(_language.Current, _typing)}";
            fonts.Require(_status);
            _statusGeneration = fonts.Generation;
            _statusWidth = fonts.Measure(_status, Small);
            _shortStatusWidth = fonts.Measure(_shortStatus, Small);
        }
    }


    private void DrawStatus(Rect at, string text)
    {
        // Only as wide as its text, so buttons along the bottom edge stay visible.
        Box(ToRectangle(at));
        fonts.Draw(text, new Vector2(at.X + 10 * _scale, at.Y + 5 * _scale), Small * _scale, Plain);
    }

    /// <summary>
    /// The controls for the first seconds of a run, at the bottom-left above the status line
    /// where that covers no button (else where it fits; else only its last line).
    /// </summary>
    private void MeasureHint(bool realCamera, bool typing)
    {
        if (_hintGeneration == fonts.Generation && _hintReal == realCamera && _hintTyping == typing && _hintLanguage == _language.Version) return;
        var lines = Controls.HintFor(realCamera, _language.Current, typing);
        (_hintGeneration, _hint, _hintReal, _hintTyping, _hintLanguage) = (fonts.Generation, lines, realCamera, typing, _language.Version);
        _hintWidth = 0;
        foreach (var line in lines) _hintWidth = MathF.Max(_hintWidth, fonts.Measure(line, Small));
        _hintShortWidth = fonts.Measure(lines[^1], Small);
    }

    private static float HintHeight(int lines) => lines * (Small + 4) + 12;

    private void DrawHint(Rect at, bool shortForm)
    {
        Box(ToRectangle(at));
        int first = shortForm ? _hint.Length - 1 : 0;
        for (int i = first; i < _hint.Length; i++)
            fonts.Draw(_hint[i], new Vector2(at.X + 10 * _scale, at.Y + (6 + (i - first) * (Small + 4)) * _scale), Small * _scale, i == _hint.Length - 1 ? Accent : Plain);
    }

    private void DrawQuestion(Vector2 size)
    {
        string[] lines = [.. Controls.QuitQuestion.Select(_language.Pick)];
        float s = _scale, text = Text * s;
        float width = 0;
        foreach (var line in lines) width = MathF.Max(width, fonts.Measure(line, text));
        float height = (lines.Length * (Text + 8) + 28) * s;
        var area = new Rectangle((size.X - width) / 2 - 24 * s, (size.Y - height) / 2, width + 48 * s, height);
        Raylib.DrawRectangleRec(area, OnDemand);
        Raylib.DrawRectangleLinesEx(area, 2, Accent);
        for (int i = 0; i < lines.Length; i++)
        {
            float w = fonts.Measure(lines[i], text);
            fonts.Draw(lines[i], new Vector2((size.X - w) / 2, area.Y + (14 + i * (Text + 8)) * s), text, i == 0 ? Accent : Plain);
        }
    }

    private void DrawHelp(Vector2 size)
    {
        if (_helpGeneration != fonts.Generation || _tableLanguage != _language.Version)
        {
            _helpGeneration = fonts.Generation;
            _tableLanguage = _language.Version;
            _table = [.. Controls.Table.Select(r => (_language.Pick(r.Keys), _language.Pick(r.Action)))];
            _title = _language.Pick(Controls.Title);
            _keysWidth = _actionWidth = 0;
            foreach (var row in _table)
            {
                _keysWidth = MathF.Max(_keysWidth, fonts.Measure(row.Keys, Small));
                _actionWidth = MathF.Max(_actionWidth, fonts.Measure(row.Action, Small));
            }
        }
        // Both languages side by side are wider than a small window: the table then shrinks to fit it, to half its size at most.
        float s = MathF.Max(MathF.Min(_scale, (size.X - 24) / (_keysWidth + _actionWidth + 40)), 0.5f), text = Small * s;
        float keysWidth = _keysWidth * s, actionWidth = _actionWidth * s;
        float line = (Small + 5) * s;
        float width = keysWidth + actionWidth + 40 * s, height = line * (_table.Length + 1) + 16 * s;
        var origin = new Vector2(12 * s, size.Y - (Small + 20) * s - height);
        Raylib.DrawRectangleRec(new Rectangle(origin.X, origin.Y, width, height), OnDemand);
        Raylib.DrawRectangleLinesEx(new Rectangle(origin.X, origin.Y, width, height), 2, Accent);
        fonts.Draw(_title, origin + new Vector2(10, 8) * s, text, Accent);
        for (int i = 0; i < _table.Length; i++)
        {
            float y = origin.Y + 8 * s + line * (i + 1);
            fonts.Draw(_table[i].Keys, new Vector2(origin.X + 10 * s, y), text, Plain);
            fonts.Draw(_table[i].Action, new Vector2(origin.X + 30 * s + keysWidth, y), text, Plain);
        }
    }

    private static float ConsoleHeight(Vector2 size) => MathF.Round(size.Y * 0.4f);

    private static int VisibleLines(Vector2 size, float scale) => Math.Max(1, (int)((ConsoleHeight(size) - 12 * scale) / ((Small + 4) * scale)));

    private void DrawConsole(Vector2 size)
    {
        if (recent.Written != _linesSeen)
        {
            _linesSeen = recent.Written;
            _lines = [.. recent.Entries];
            _lineTexts = [.. _lines.Select(entry => $"{entry.Frame,6}  {entry.Text}")];
            foreach (var entry in _lines) fonts.Require(entry.Text);
        }
        Box(new Rectangle(0, 0, size.X, ConsoleHeight(size)));
        float s = _scale, text = Small * s;
        int visible = VisibleLines(size, s);
        int last = _lines.Length - 1 - _scroll;
        int first = Math.Max(0, last - visible + 1);
        for (int i = first; i <= last; i++)
        {
            var entry = _lines[i];
            fonts.Draw(_lineTexts[i], new Vector2(10 * s, (6 + (i - first) * (Small + 4)) * s), text, entry.Level == LogLevel.Error ? ErrorRed : Plain);
        }
        if (_scroll > 0)
        {
            string more = $"▼ {_scroll} newer";
            fonts.Draw(more, new Vector2(size.X - fonts.Measure(more, text) - 10 * s, ConsoleHeight(size) - (Small + 6) * s), text, Accent);
        }
    }

    private static void Box(Rectangle r) => Raylib.DrawRectangleRec(r, Backdrop);
}
