namespace Partwise.Desktop.Window;

/// <summary>The window's controls, as the help box lists them, in Greek and English.</summary>
internal static class Controls
{
    public static readonly (string Keys, string Action)[] Table =
    [
        ("Αριστερό κλικ / Left click", "Κουμπιά· σύρσιμο στη σκηνή / Buttons; drag in the scene"),
        ("Δεξί σύρσιμο, βέλη / Right drag, arrows", "Περιστροφή κάμερας / Orbit the camera"),
        ("Μεσαίο, Shift+δεξί σύρσιμο / Middle, Shift+right drag", "Μετακίνηση κάμερας / Pan the camera"),
        ("Ροδέλα / Wheel", "Ζουμ / Zoom"),
        ("Enter, R", "Επαναφορά όψης / Reset the view"),
        ("F", "Κάδρο στα μοντέλα / Fit the models in view"),
        ("Διάστημα, αρ. Ctrl / Space, left Ctrl", "Εκτόξευση / Fire"),
        ("H", "Πλήκτρα / These controls"),
        ("F1", "Αρχείο καταγραφής / Log console (Page Up/Down)"),
        ("F2", "Στιγμιότυπο / Screenshot into screenshots/"),
        ("F3", "Καρέ ανά δευτερόλεπτο / Frames per second"),
        ("Esc", "Πίσω / έξοδος (ρωτά πρώτα) / Back / quit (asks first)"),
        ("--camera", "Πραγματική κάμερα: όχι περιστροφή, ζουμ, κάδρο / Real camera: no orbit, pan, zoom, reset, frame"),
    ];

    public const string Title = "Πλήκτρα / Controls";

    /// <summary>
    /// The short form shown at start, where it covers no shown button: a line in Greek, the same
    /// in English, then where the rest is.
    /// </summary>
    public static readonly string[] Hint =
    [
        "Δεξί σύρσιμο: περιστροφή · Ροδέλα: ζουμ · Διάστημα: εκτόξευση · Esc: πίσω ή έξοδος",
        "Right drag: orbit · Wheel: zoom · Space: fire · Esc: back or quit",
        MoreLine,
    ];

    /// <summary>The short form with a real camera, whose view only the camera itself moves.</summary>
    public static readonly string[] RealCameraHint =
    [
        "Στρέψτε την κάμερα στο φύλλο · Διάστημα: εκτόξευση · Esc: πίσω ή έξοδος",
        "Point the camera at the sheet · Space: fire · Esc: back or quit",
        MoreLine,
    ];

    private const string MoreLine = "H: όλα τα πλήκτρα / all controls";

    /// <summary>The short form for the kind of camera the run looks through.</summary>
    public static string[] HintFor(bool realCamera) => realCamera ? RealCameraHint : Hint;

    /// <summary>The window's own question before quitting, when the scene has none.</summary>
    public static readonly string[] QuitQuestion =
    [
        "Έξοδος; / Quit?",
        "Esc ξανά ή Enter: έξοδος / Esc again or Enter: quit",
        "Άλλο πλήκτρο: παραμονή / Any other key: stay",
    ];
}
