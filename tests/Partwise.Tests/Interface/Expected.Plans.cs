/*
 * Builds the expected tables for three classes that switch between two sets of slots: the sxediou
 * buttons with the sx items, and one vimata slot with its two buttons and `piso`. The local
 * function `First` covers the two classes that differ only in their number of sx slots; the third
 * uses other names and is written out. The first frame and the closing operation show the first
 * set, and the pressed operation swaps to the second.
 */
namespace Partwise.Tests.Interface;

public static partial class Expected
{
    private static IEnumerable<ExpectedClass> Plans()
    {
        ExpectedClass First(string name, int items)
        {
            // For items = 6 this is sx_1 to sx_6 in one string, which `Names` splits again, so the
            // class has 15 slots; 13 items give 22.
            string sx = string.Join(' ', Enumerable.Range(1, items).Select(i => $"sx_{i}"));
            // In both operations the log stands before the sx slots and `piso`: an empty slot
            // among those still leaves the line logged, while an empty vimata_1 stops the
            // operation before it.
            return new(name, Names($"button_sxediou vimata_1 vimata_2 vimata_3 button_n_meion_1 button_n_sin_1 button_sxediou_2 button_sxediou_3 {sx} piso"),
                new Dictionary<string, Exp[]>
                {
                    [FirstFrame] =
                    [
                        .. Show("button_sxediou button_sxediou_2 button_sxediou_3"), .. Hide("vimata_1 vimata_2 vimata_3 button_n_meion_1 button_n_sin_1"),
                        .. Show(sx), .. Hide("piso"),
                    ],
                    ["sxedio_1_Pressed"] =
                    [
                        .. Hide("button_sxediou button_sxediou_2 button_sxediou_3"), .. Show("vimata_1"), .. Hide("vimata_2 vimata_3"),
                        .. Show("button_n_meion_1 button_n_sin_1"), Log("Button pressed"), .. Hide(sx), .. Show("piso"),
                    ],
                    ["kleisimo_1_sxedio"] =
                    [
                        .. Show("button_sxediou button_sxediou_2 button_sxediou_3"), .. Hide("vimata_1 vimata_2 vimata_3 button_n_meion_1 button_n_sin_1"),
                        Log("Button released"), .. Show(sx), .. Hide("piso"),
                    ],
                });
        }
        yield return First("epilogi_sxediou", 6);
        yield return First("epilogi_1ou_sxediou", 13);

        const string sx2 = "sx2_1 sx2_2 sx2_3 sx2_4 sx2_5 sx2_6 sx2_7 sx2_8 sx2_9 sx2_10 sx2_11";
        // Here vimata_2 plays the part vimata_1 has in `First`. The first frame hides it before
        // vimata_1, while kleisimo_2_sxedio goes 1, 2, 3, and the empty-slot cases tell these
        // orders apart. The two spaces in the pressed text count, as log lines are compared
        // exactly.
        yield return new("epilogi_sxediou_2",
            Names($"button_sxediou2 vimata_1 vimata_2 vimata_3 button2_n_meion_1 button_n_sin_1 button2_sxediou_2 button2_sxediou_3 {sx2} piso"),
            new Dictionary<string, Exp[]>
            {
                [FirstFrame] =
                [
                    .. Show("button_sxediou2 button2_sxediou_2 button2_sxediou_3"), .. Hide("vimata_2 vimata_1 vimata_3 button2_n_meion_1 button_n_sin_1"),
                    .. Show(sx2), .. Hide("piso"),
                ],
                ["sxedio_2_Pressed"] =
                [
                    .. Hide("button_sxediou2 button2_sxediou_2 button2_sxediou_3"), .. Show("vimata_2"), .. Hide("vimata_1 vimata_3"),
                    .. Show("button2_n_meion_1 button_n_sin_1"), Log("Button 2  pressed"), .. Hide(sx2), .. Show("piso"),
                ],
                ["kleisimo_2_sxedio"] =
                [
                    .. Show("button_sxediou2 button2_sxediou_2 button2_sxediou_3"), .. Hide("vimata_1 vimata_2 vimata_3 button2_n_meion_1 button_n_sin_1"),
                    Log("Button released"), .. Show(sx2), .. Hide("piso"),
                ],
            });
    }
}
