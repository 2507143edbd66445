/*
 * Builds the expected behaviour of two classes that switch the same buttons, as ordered steps for
 * the first frame, OpenPanel and OnButtonReleased. The names are kept in space-separated strings,
 * which ButtonSets expands into hide and show steps. Several strings hold the same names in a
 * different order, because the order of the steps differs between events; a name added to one has
 * to be added to its partners.
 */
namespace Partwise.Tests.Interface;

public static partial class Expected
{
    /// <summary>
    /// The slot order. The space that ends each piece matters: without it the last name of one line
    /// would fuse with the first of the next.
    /// </summary>
    private const string FirstSet =
        "koumpi_1_m koumpi_1_k koumpi_1 koumpi_2 koumpi_2_2 koumpi_2_3 koumpi_2_4 koumpi_2_k koumpi_3 koumpi_4 koumpi_5 koumpi_6 " +
        "koumpi_4_1 koumpi_4_2 koumpi_4_2_k koumpi_5_1 koumpi_5_2 koumpi_5_2_k koumpi_6_1 koumpi_6_2 koumpi_6_2_k koumpi_7_1 koumpi_7_2 " +
        "koumpi_7_2_k koumpi_8_1 koumpi_8_2 koumpi_8_2_k koumpi_10";

    /// <summary>
    /// The same 28 names as FirstSet, but koumpi_5 and koumpi_6 come after koumpi_8_2_k.
    /// </summary>
    private const string FirstSetOpenOrder =
        "koumpi_1_m koumpi_1_k koumpi_1 koumpi_2 koumpi_2_2 koumpi_2_3 koumpi_2_4 koumpi_2_k koumpi_3 koumpi_4 " +
        "koumpi_4_1 koumpi_4_2 koumpi_4_2_k koumpi_5_1 koumpi_5_2 koumpi_5_2_k koumpi_6_1 koumpi_6_2 koumpi_6_2_k koumpi_7_1 koumpi_7_2 " +
        "koumpi_7_2_k koumpi_8_1 koumpi_8_2 koumpi_8_2_k koumpi_5 koumpi_6 koumpi_10";

    private const string SecondSet =
        "Bkoumpi_1_m Bkoumpi_1_k Bkoumpi_1 Bkoumpi_2 Bkoumpi_2_2 Bkoumpi_2_3 Bkoumpi_2_4 Bkoumpi_2_k Bkoumpi_3 Bkoumpi_4 Bkoumpi_5 " +
        "Bkoumpi_6 Bkoumpi_4_1 Bkoumpi_4_2 Bkoumpi_4_2_k Bkoumpi_5_1 Bkoumpi_5_2 Bkoumpi_5_2_k Bkoumpi_6_1 Bkoumpi_6_2 Bkoumpi_6_2_k " +
        "Bkoumpi_7_1 Bkoumpi_7_2 Bkoumpi_7_2_k Bkoumpi_8_1 Bkoumpi_8_2 Bkoumpi_8_2_k";

    // The first frame and the release: Bkoumpi_5 and Bkoumpi_6 after Bkoumpi_8_2_k; Bkoumpi_2 is the fourth.
    private const string SecondSetBeforeTwo = "Bkoumpi_1_m Bkoumpi_1_k Bkoumpi_1";

    /// <summary>
    /// With the three names before Bkoumpi_2 and that name itself, these 23 make up the 27 of
    /// SecondSet.
    /// </summary>
    private const string SecondSetAfterTwo =
        "Bkoumpi_2_2 Bkoumpi_2_3 Bkoumpi_2_4 Bkoumpi_2_k Bkoumpi_3 Bkoumpi_4 Bkoumpi_4_1 Bkoumpi_4_2 Bkoumpi_4_2_k Bkoumpi_5_1 " +
        "Bkoumpi_5_2 Bkoumpi_5_2_k Bkoumpi_6_1 Bkoumpi_6_2 Bkoumpi_6_2_k Bkoumpi_7_1 Bkoumpi_7_2 Bkoumpi_7_2_k Bkoumpi_8_1 Bkoumpi_8_2 " +
        "Bkoumpi_8_2_k Bkoumpi_5 Bkoumpi_6";

    private const string FixedGroup = "Bkoumpi_7 Bkoumpi_8 Bkoumpi_9 Bkoumpi_9_4 Bkoumpi_9_5 Bkoumpi_9_6 Bkoumpi_9_7 Bkoumpi_9_8";

    private static IEnumerable<ExpectedClass> ButtonSets()
    {
        // 28 + 27 + 8 = 63 slots, in one array that both classes share.
        string[] slots = [.. Names(FirstSet), .. Names(SecondSet), .. Names(FixedGroup)];
        // The flag decides two things: the state Bkoumpi_2 gets in the first frame, and whether
        // the release shows the fixed group again. With true, Bkoumpi_2 starts on and the release
        // leaves the group out; with false it is the other way round.
        ExpectedClass Switcher(string name, bool b) => new(name, slots, new Dictionary<string, Exp[]>
        {
            [FirstFrame] =
            [
                .. Hide(FirstSet), .. Hide(SecondSetBeforeTwo), Set("Bkoumpi_2", b), .. Hide(SecondSetAfterTwo), .. Show(FixedGroup),
                Log("Button pressed"),
            ],
            ["OpenPanel"] = [.. Show(FirstSetOpenOrder), Log("Button pressed"), .. Hide(SecondSet), .. Show(FixedGroup), Log("Button pressed")],
            ["OnButtonReleased"] =
            [
                .. Hide(FirstSetOpenOrder), Log("Button released"), .. Hide(SecondSetBeforeTwo), Set("Bkoumpi_2", false),
                .. Hide(SecondSetAfterTwo), .. (b ? [] : Show(FixedGroup)), Log("Button pressed"),
            ],
        });
        yield return Switcher("emfanisi_koumpion", false);
        yield return Switcher("B_emfanisi_koumpion", true);
    }
}
