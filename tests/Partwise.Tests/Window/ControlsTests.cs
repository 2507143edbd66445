/*
 * Checks the texts Controls returns for the hint and the status line, across languages, with and
 * without a real camera, and while typing or not. The tests call HintFor and StatusKeysFor
 * directly and examine the strings, with two regular expressions telling Greek from Latin text.
 */
using System.Text.RegularExpressions;
using Partwise.Desktop.Window;
using Partwise.Host.Widgets;

namespace Partwise.Tests.Window;

/// <summary>The first seconds' controls hint: one language a line, and only controls that work.</summary>
public sealed partial class ControlsTests
{
    /// <summary>
    /// Matches one character of the Greek block, accented vowels such as ή included, so a single
    /// hit marks a line as holding Greek.
    /// </summary>
    [GeneratedRegex(@"\p{IsGreek}")]
    private static partial Regex Greek();

    // Latin words in the Greek line are key names only.
    [GeneratedRegex(@"\b(?!Esc\b|H\b|Tab\b)[A-Za-z]+")]
    private static partial Regex LatinWord();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hint_has_a_greek_line_then_the_same_in_english(bool realCamera)
    {
        var hint = Controls.HintFor(realCamera);
        Assert.True(Greek().IsMatch(hint[0]) && !LatinWord().IsMatch(hint[0]), $"not Greek alone: {hint[0]}");
        Assert.False(Greek().IsMatch(hint[1]), $"not English alone: {hint[1]}");
        // Comparing the number of parts catches a control added to one language only.
        Assert.Equal(hint[0].Split(" · ").Length, hint[1].Split(" · ").Length);
    }

    [Fact]
    public void With_a_real_camera_the_hint_offers_no_camera_control_that_is_off()
    {
        string hint = string.Join("\n", Controls.HintFor(realCamera: true));
        foreach (var off in new[] { "orbit", "zoom", "Wheel", "Right drag", "περιστροφή", "ζουμ", "Ροδέλα" })
            Assert.DoesNotContain(off, hint);
        Assert.Contains("Space: fire", hint);
    }

    [Theory]
    [InlineData(Language.Both)]
    [InlineData(Language.Greek)]
    [InlineData(Language.English)]
    public void While_a_field_takes_the_keys_the_hint_and_the_status_line_send_to_the_buttons_before_h(Language language)
    {
        Assert.StartsWith("H", Controls.HintFor(false, language)[^1]);
        Assert.StartsWith("H", Controls.StatusKeysFor(language, typing: false));
        Assert.StartsWith("Tab, ", Controls.HintFor(false, language, typing: true)[^1]);
        Assert.StartsWith("Tab, H", Controls.StatusKeysFor(language, typing: true));
        // Typing may change the wording of the last line but not the number of lines.
        Assert.Equal(Controls.HintFor(false, language).Length, Controls.HintFor(false, language, typing: true).Length);
    }
}
