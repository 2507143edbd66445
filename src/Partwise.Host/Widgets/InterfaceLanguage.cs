namespace Partwise.Host.Widgets;

/// <summary>Which of the two languages the interface shows.</summary>
public enum Language
{
    /// <summary>Greek and English together, as the texts are written.</summary>
    Both,
    Greek,
    English,
}

/// <summary>
/// The language the interface shows, for the whole run: the window draws every two-language text
/// (buttons, labels, its own words) in it; the texts themselves keep both. A switch button and the
/// L key go round Greek, English, both.
/// </summary>
public sealed class InterfaceLanguage
{
    public Language Current { get; private set; } = Language.Both;

    /// <summary>Counts the changes, so what was measured in one language is measured again.</summary>
    public int Version { get; private set; }

    public void Set(Language language)
    {
        if (language == Current) return;
        Current = language;
        Version++;
    }

    /// <summary>Greek, then English, then both, then Greek again.</summary>
    public void Next() => Set(Current switch
    {
        Language.Greek => Language.English,
        Language.English => Language.Both,
        _ => Language.Greek,
    });

    /// <summary>The text in the current language.</summary>
    public string Pick(string text) => Bilingual.Pick(text, Current);

    /// <summary>The settings file's and the command line's name of a language: el, en, both.</summary>
    public static string Code(Language language) => language switch
    {
        Language.Greek => "el",
        Language.English => "en",
        _ => "both",
    };

    public static Language? FromCode(string? code) => code?.Trim().ToLowerInvariant() switch
    {
        "el" => Language.Greek,
        "en" => Language.English,
        "both" => Language.Both,
        _ => null,
    };
}

/// <summary>
/// Finds the Greek and the English part of a text written in both, the way the trainer's texts
/// are: the Greek first, then the English after a " / ", a line break or an empty line
/// ("Κλείσιμο / Close", "Σχέδια\nPlans"). A text not made so (one language only, a name, a
/// number) is shown as it is in every language.
/// </summary>
public static class Bilingual
{
    private static readonly string[] Separators = ["\n\n", "\n", " / "];
    private static readonly string[] WholeTextSeparators = ["\n\n", "\n"];

    public static string Pick(string text, Language language)
    {
        if (language == Language.Both || text.Length == 0 || !HasGreek(text)) return text;
        if (Split(text, WholeTextSeparators) is var (greek, english)) return language == Language.Greek ? greek : english;
        // Lines each in both languages ("Ροδέλα: ζουμ / Wheel: zoom"): each line in one.
        if (text.Contains('\n')) return string.Join('\n', text.Split('\n').Select(line => Pick(line, language)));
        if (Split(text, [" / "]) is var (g, e)) return language == Language.Greek ? g : e;
        return text;
    }

    /// <summary>
    /// A text made of parts between <paramref name="separator"/>s, each written in both languages
    /// or in none ("camera 0  ·  30 fps  ·  t παρακολουθείται / t tracked"): each part in one.
    /// </summary>
    public static string PickParts(string text, Language language, string separator) =>
        language == Language.Both ? text : string.Join(separator, text.Split(separator).Select(part => Pick(part, language)));

    /// <summary>The two parts, or nothing when the text is not written in both.</summary>
    public static (string Greek, string English)? Split(string text) => Split(text, Separators);

    private static (string Greek, string English)? Split(string text, string[] separators)
    {
        // The first place after which no Greek letter follows and before which there is one.
        foreach (var separator in separators)
        {
            for (int at = text.IndexOf(separator, StringComparison.Ordinal); at > 0; at = text.IndexOf(separator, at + 1, StringComparison.Ordinal))
            {
                string before = text[..at], after = text[(at + separator.Length)..];
                if (HasGreek(before) && !HasGreek(after) && HasLatin(after)) return Marked(before.TrimEnd(), after.Trim());
            }
        }
        return null;
    }

    /// <summary>
    /// Marks written once for both ("◀ Πίσω / Back", "Επόμενο / Next ▶", "1. Βάση / Base"):
    /// what comes before the Greek's first letter goes before the English too, what comes after
    /// the English's last letter after the Greek too.
    /// </summary>
    private static (string Greek, string English) Marked(string greek, string english)
    {
        int first = 0;
        while (first < greek.Length && !char.IsLetter(greek[first])) first++;
        string lead = greek[..first];
        int last = english.Length;
        while (last > 0 && !char.IsLetter(english[last - 1])) last--;
        string tail = english[last..];
        if (lead.Length > 0 && lead.Length < greek.Length && !english.StartsWith(lead, StringComparison.Ordinal)) english = lead + english;
        if (tail.Length > 0 && last > 0 && !greek.EndsWith(tail, StringComparison.Ordinal)) greek += tail;
        return (greek, english);
    }

    private static bool HasGreek(string s)
    {
        foreach (char c in s)
            if (c is >= '\u0370' and <= '\u03FF' or >= '\u1F00' and <= '\u1FFF') return true;
        return false;
    }

    private static bool HasLatin(string s)
    {
        foreach (char c in s)
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z') return true;
        return false;
    }
}
