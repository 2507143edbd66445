/*
 * Checks how two-language texts are split, how the language switch cycles, and that the window's
 * own texts come out in a single language. The split cases give one text with its expected Greek
 * and English parts, and also ask for both languages, which must return the text untouched. The
 * last test applies the same split to the real control table and messages, so a new text there is
 * covered without a new case.
 */
using Partwise.Desktop.Window;
using Partwise.Host.Widgets;

namespace Partwise.Tests.Window;

/// <summary>One language at a time: the two-language texts as the trainer writes them, each part alone.</summary>
public sealed class LanguageTests
{
    /// <summary>
    /// The slash in 3/5 has no blanks round it and does not split. Where several slashes do, the
    /// cut falls where Greek turns to English, so έξοδος stays in the Greek part. Arrows and the
    /// number 1. go with both parts, while B1 · stays with the Greek only.
    /// </summary>
    [Theory]
    [InlineData("Κλείσιμο / Close", "Κλείσιμο", "Close")]
    [InlineData("Σχέδια\nPlans", "Σχέδια", "Plans")]
    [InlineData("◀ Πίσω / Back", "◀ Πίσω", "◀ Back")]
    [InlineData("Επόμενο / Next ▶", "Επόμενο ▶", "Next ▶")]
    [InlineData("1. Βάση στον στόχο / Base on target", "1. Βάση στον στόχο", "1. Base on target")]
    [InlineData("Μέρη: 3/5 έτοιμα ✓ / Parts ready", "Μέρη: 3/5 έτοιμα ✓", "Parts ready")]
    [InlineData("B1 · Βάση / Base plate", "B1 · Βάση", "Base plate")]
    [InlineData("Κλείσιμο οθόνης / έξοδος (ρωτά πρώτα) / Close the screen / quit (asks first)", "Κλείσιμο οθόνης / έξοδος (ρωτά πρώτα)", "Close the screen / quit (asks first)")]
    [InlineData("Πρώτη γραμμή.\nΔεύτερη γραμμή.\n\nFirst line.\nSecond line.", "Πρώτη γραμμή.\nΔεύτερη γραμμή.", "First line.\nSecond line.")]
    [InlineData("Ροδέλα: ζουμ / Wheel: zoom\nL: γλώσσα / language", "Ροδέλα: ζουμ\nL: γλώσσα", "Wheel: zoom\nlanguage")]
    [InlineData("A1", "A1", "A1")]
    [InlineData("✕", "✕", "✕")]
    [InlineData("Μόνο ελληνικά", "Μόνο ελληνικά", "Μόνο ελληνικά")]
    [InlineData("Ctrl + / Ctrl −", "Ctrl + / Ctrl −", "Ctrl + / Ctrl −")]
    public void Each_language_shows_its_part_and_a_text_in_one_language_stays(string text, string greek, string english)
    {
        Assert.Equal(greek, Bilingual.Pick(text, Language.Greek));
        Assert.Equal(english, Bilingual.Pick(text, Language.English));
        Assert.Equal(text, Bilingual.Pick(text, Language.Both));
    }

    [Fact]
    public void The_switch_goes_round_greek_english_both()
    {
        var language = new InterfaceLanguage();
        var seen = new List<Language>();
        for (int i = 0; i < 4; i++)
        {
            language.Next();
            seen.Add(language.Current);
        }
        Assert.Equal([Language.Greek, Language.English, Language.Both, Language.Greek], seen);
        // Version goes up with each call, even when the fourth brings Greek back, so it counts
        // switches and not distinct languages.
        Assert.Equal(4, language.Version);
    }

    [Theory]
    [InlineData(Language.Greek)]
    [InlineData(Language.English)]
    public void The_windows_own_texts_come_in_one_language(Language language)
    {
        // HintFor takes the language itself; the other texts are still in both languages and go
        // through Pick.
        var lines = Controls.HintFor(false, language).Concat(Controls.Table.SelectMany(r => new[] { r.Keys, r.Action }).Select(t => Bilingual.Pick(t, language)))
            .Append(Bilingual.Pick(Controls.Saved("screenshots/a.png"), language))
            .Append(Bilingual.Pick(Controls.RecognitionState("target recognised"), language));
        foreach (var line in lines)
        {
            bool greek = line.Any(c => c is >= '\u0370' and <= '\u03FF');
            // Greek lines may hold Latin key names, so they are checked for a leftover separator
            // instead of for letters. The Ctrl pair is cut out first because it contains that
            // separator itself.
            if (language == Language.English) Assert.False(greek, line);
            else Assert.DoesNotContain(" / ", line.Replace("Ctrl + / Ctrl −", "", StringComparison.Ordinal));
        }
    }
}
