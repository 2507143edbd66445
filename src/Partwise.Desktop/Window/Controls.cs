using Partwise.Host.Widgets;

namespace Partwise.Desktop.Window;

/// <summary>The window's controls, as the help box lists them, and the window's other words, in Greek and English.</summary>
internal static class Controls
{
    public static readonly (string Keys, string Action)[] Table =
    [
        ("Αριστερό κλικ / Left click", "Κουμπιά· σύρσιμο σε μοντέλο: περιστροφή του / Buttons; drag a model to turn it"),
        ("Tab, Shift+Tab", "Εστίαση στα κουμπιά / Focus the buttons"),
        ("Enter", "Πάτημα εστιασμένου κουμπιού, αλλιώς επαναφορά / Press the focused button, else reset"),
        ("Βέλη / Arrows", "Εστίαση στο πλέγμα, αλλιώς περιστροφή κάμερας / Focus in a grid, else orbit"),
        ("Δεξί σύρσιμο, Shift+βέλη / Right drag, Shift+arrows", "Περιστροφή κάμερας / Orbit the camera"),
        ("Μεσαίο, Shift+δεξί σύρσιμο / Middle, Shift+right drag", "Μετακίνηση κάμερας / Pan the camera"),
        ("Ροδέλα, + − / Wheel, + −", "Ζουμ / Zoom"),
        ("R", "Επαναφορά όψης και μοντέλων / Reset the view and the models"),
        ("F", "Κάδρο στα μοντέλα / Fit the models in view"),
        ("Διάστημα, αρ. Ctrl / Space, left Ctrl", "Εκτόξευση / Fire"),
        ("L", "Γλώσσα: ελληνικά, αγγλικά, και τα δύο / Language: Greek, English, both"),
        ("Ctrl + / Ctrl −", "Μεγαλύτερα, μικρότερα γράμματα / Larger, smaller text"),
        ("H", "Πλήκτρα / These controls"),
        ("F1", "Αρχείο καταγραφής / Log console (Page Up/Down)"),
        ("F2", "Στιγμιότυπο / Screenshot into screenshots/"),
        ("F3", "Καρέ ανά δευτερόλεπτο / Frames per second"),
        ("Esc", "Κλείσιμο οθόνης ή έξοδος (ρωτά πρώτα) / Close the screen or quit (asks first)"),
        ("--camera", "Πραγματική κάμερα: όχι περιστροφή, ζουμ, κάδρο / Real camera: no orbit, pan, zoom, reset, frame"),
    ];

    public const string Title = "Πλήκτρα / Controls";

    /// <summary>
    /// The short form shown at start, where it covers no shown button: a line in Greek, the same
    /// in English, then where the rest is.
    /// </summary>
    public static readonly string[] Hint =
    [
        "Δεξί σύρσιμο: περιστροφή · Ροδέλα: ζουμ · Tab: κουμπιά · Esc: κλείσιμο ή έξοδος",
        "Right drag: orbit · Wheel: zoom · Tab: buttons · Esc: close or quit",
        MoreLine,
    ];

    /// <summary>The short form with a real camera, whose view only the camera itself moves.</summary>
    public static readonly string[] RealCameraHint =
    [
        "Στρέψτε την κάμερα στο φύλλο · Διάστημα: εκτόξευση · Tab: κουμπιά · Esc: κλείσιμο ή έξοδος",
        "Point the camera at the sheet · Space: fire · Tab: buttons · Esc: close or quit",
        MoreLine,
    ];

    private const string MoreLine = "H: όλα τα πλήκτρα / H: all controls";

    /// <summary>While a text field takes the keys, H is a letter: Tab first puts the focus on the buttons.</summary>
    private const string TypingMoreLine = "Tab, μετά H: όλα τα πλήκτρα / Tab, then H: all controls";

    /// <summary>The short form for the kind of camera the run looks through.</summary>
    public static string[] HintFor(bool realCamera) => realCamera ? RealCameraHint : Hint;

    /// <summary>
    /// The short form in one language: its line in that language, then where the rest is (how to
    /// reach it while a text field takes the keys).
    /// </summary>
    public static string[] HintFor(bool realCamera, Language language, bool typing = false)
    {
        var hint = HintFor(realCamera);
        string more = Bilingual.Pick(typing ? TypingMoreLine : MoreLine, language);
        return language switch
        {
            Language.Greek => [hint[0], more],
            Language.English => [hint[1], more],
            _ => [hint[0], hint[1], more],
        };
    }

    /// <summary>The status line's pointers to the controls and the log, in one language or both.</summary>
    public static string StatusKeysFor(Language language, bool typing) => (language, typing) switch
    {
        (Language.Greek, false) => "H: πλήκτρα  ·  F1: καταγραφή",
        (Language.English, false) => "H controls  ·  F1 log",
        (Language.Greek, true) => "Tab, H: πλήκτρα  ·  F1: καταγραφή",
        (Language.English, true) => "Tab, H controls  ·  F1 log",
        (_, false) => StatusKeys,
        _ => TypingStatusKeys,
    };

    /// <summary>The window's own question before quitting, when the scene has none.</summary>
    public static readonly string[] QuitQuestion =
    [
        "Έξοδος; / Quit?",
        "Esc ξανά ή Enter: έξοδος / Esc again or Enter: quit",
        "Άλλο πλήκτρο: παραμονή / Any other key: stay",
    ];

    /// <summary>The status line's pointers to the controls and the log.</summary>
    public const string StatusKeys = "H: πλήκτρα / H controls  ·  F1: καταγραφή / F1 log";

    private const string TypingStatusKeys = "Tab, H: πλήκτρα / Tab, H controls  ·  F1: καταγραφή / F1 log";

    /// <summary>The recognition states of the status line, in both languages.</summary>
    public static string RecognitionState(string state) => state switch
    {
        "scanning" => "σάρωση / scanning",
        "target recognised" => "ο στόχος αναγνωρίστηκε / target recognised",
        "target lost" => TargetLostAdvice,
        _ => state,
    };

    /// <summary>What the status line says once the camera lost a tracked target: how to get it back.</summary>
    public const string TargetLostAdvice =
        "ο στόχος χάθηκε: στρέψτε την όψη πίσω στο φύλλο (R: επαναφορά) / target lost: turn the view back toward the sheet (R resets)";

    /// <summary>The notice after F2.</summary>
    public static string Saved(string path) => $"αποθηκεύτηκε {path} / saved {path}";

    /// <summary>The notice after L.</summary>
    public static string LanguageNotice(Language language) => language switch
    {
        Language.Greek => "Γλώσσα: ελληνικά",
        Language.English => "Language: English",
        _ => "Γλώσσα: ελληνικά και αγγλικά / Language: Greek and English",
    };
}
