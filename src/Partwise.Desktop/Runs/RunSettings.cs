namespace Partwise.Desktop.Runs;

/// <summary>What <c>partwise run</c> was asked to do.</summary>
internal sealed class RunSettings
{
    public required string Scene { get; init; }
    public string? Content { get; init; }
    public int? Frames { get; init; }
    public float DeltaTime { get; init; } = 1f / 60f;

    /// <summary>Headless without a frame count: one frame per frame step of real time.</summary>
    public bool Paced { get; init; } = true;
    public string? Script { get; init; }
    public string? LogPath { get; init; }
    public string? DumpPath { get; init; }
    public bool Quiet { get; init; }

    /// <summary>Window: the frame rate to pace at.</summary>
    public int Fps { get; init; } = 60;

    /// <summary>Window: where to save the last frame, or nothing.</summary>
    public string? ScreenshotPath { get; init; }

    public string? PackagesUrl { get; init; }
    public TimeSpan Settle { get; init; }

    /// <summary>Window: where to write the frame times, or nothing.</summary>
    public string? TimingsPath { get; init; }

    /// <summary>The real camera's source as given to --camera, or nothing: the simulated camera.</summary>
    public string? Camera { get; init; }

    /// <summary>The camera's calibration file, or nothing: intrinsics from <see cref="CameraFov"/>.</summary>
    public string? Calibration { get; init; }

    public const double DefaultCameraFov = 45;

    /// <summary>The assumed vertical field of view of an uncalibrated camera, in degrees.</summary>
    public double CameraFov { get; init; } = DefaultCameraFov;

    /// <summary>Who is training, as the records name them.</summary>
    public string Trainee { get; init; } = Host.Records.RecordsOptions.Anonymous;

    /// <summary>Where the records go as --records gave it (a file, a postgres:// address, "off"), or nothing: the settings' or the default.</summary>
    public string? Records { get; init; }

    /// <summary>The learning record store the statements go to, or nothing.</summary>
    public Host.Records.LrsEndpoint? Lrs { get; init; }

    /// <summary>The user's settings file.</summary>
    public Settings.UserSettings UserSettings { get; init; } = Settings.UserSettings.Load();

    /// <summary>Ctrl+C and SIGTERM, checked between frames.</summary>
    public required StopSignal Stop { get; init; }

    /// <summary>The interface's language asked for on the command line; nothing: the user's settings say.</summary>
    public Partwise.Host.Widgets.Language? Language { get; init; }

    /// <summary>The window's size in pixels to open with; nothing: 1280 × 720.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
}
