/*
 * Builds the expected step tables for the button menus, the eight emfanisi_ant classes and the
 * settings screens, as two iterators that `Expected.All` spreads into its list. Each entry pairs a
 * class name and its slots in declaration order with the steps of its first-frame hook and public
 * operations. The tests replay those steps by position, so the order inside an array is as much an
 * expectation as the values.
 */
namespace Partwise.Tests.Interface;

public static partial class Expected
{
    private static IEnumerable<ExpectedClass> Menus()
    {
        const string buttons = "koumpi_1 koumpi_2 koumpi_3";
        Exp[] Three(bool a, bool b, bool c) => [Set("koumpi_1", a), Set("koumpi_2", b), Set("koumpi_3", c)];
        // The log comes last in both operations, so with an empty button slot neither line is
        // expected. The four callers share one first frame: koumpi_1 and koumpi_2 hidden, koumpi_3
        // shown.
        ExpectedClass Menu(string name, Exp[] open, Exp[] release) => new(name, Names(buttons), new Dictionary<string, Exp[]>
        {
            [FirstFrame] = Three(false, false, true),
            ["OpenPanel"] = [.. open, Log("Button pressed")],
            ["OnButtonReleased"] = [.. release, Log("Button released")],
        });
        yield return Menu("emfanisi_menu", Three(true, true, false), Three(false, false, true));
        yield return Menu("emfanisi_listas", Three(true, true, false), Three(false, false, true));
        // Release does not return to the first-frame state here: koumpi_1 comes on beside
        // koumpi_3, giving true, false, true.
        yield return Menu("kleisimo_menu", Three(false, false, true), Three(true, false, true));
        yield return Menu("kleisimo_listas", Three(false, false, true), Three(true, false, true));

        for (int n = 1; n <= 8; n++)
        {
            // For n = 3 this gives the slots ant_3_kleisimo and controller_3, which are shown and
            // hidden together.
            string slots = $"ant_{n}_kleisimo controller_{n}";
            yield return new($"emfanisi_ant{n}", Names(slots), new Dictionary<string, Exp[]>
            {
                [FirstFrame] = [.. Hide(slots)],
                ["OpenPanel"] = [.. Show(slots), Log("Antikeimeno pressed")],
                ["OnButtonReleased"] = [.. Hide(slots), Log("Antikeimeno released")],
            });
        }
    }

    private static IEnumerable<ExpectedClass> Settings()
    {
        yield return new("emfanisi_koumpion_rythmiseon", ["panel_rythm"], new Dictionary<string, Exp[]>
        {
            [FirstFrame] = [Set("panel_rythm", false)],
            ["OpenPanel"] = [Set("panel_rythm", true), Log("Button pressed")],
            ["OnButtonReleased"] = [Set("panel_rythm", false), Log("Button released")],
        });
        // The first frame alternates Show and Hide to keep its steps in slot order; grouping them
        // would move the point where an empty slot stops the hook. The four xronometro and
        // ekpaideyti operations expect no log line.
        yield return new("koumpia_hxou_emfanisi_apengopoisi",
            Names("panel_rythm hxos Stopwatch_close Stopwatch_open ekpaideytis_close ekpaideytis_open"), new Dictionary<string, Exp[]>
            {
                [FirstFrame] = [.. Hide("panel_rythm"), .. Show("hxos Stopwatch_close"), .. Hide("Stopwatch_open ekpaideytis_close"), .. Show("ekpaideytis_open")],
                ["OpenPanel_kleisimo_hxou"] = [.. Show("panel_rythm"), .. Hide("hxos"), Log("Button pressed")],
                ["OnButtonReleased_energ_hxos"] = [.. Hide("panel_rythm"), .. Show("hxos"), Log("Button energopoithike hxos")],
                ["kleise_xronometro"] = [.. Hide("Stopwatch_close"), .. Show("Stopwatch_open")],
                ["anoikse_xronometro"] = [.. Show("Stopwatch_close"), .. Hide("Stopwatch_open")],
                ["kleise_ekpaideyti"] = [.. Hide("ekpaideytis_close"), .. Show("ekpaideytis_open")],
                ["anoikse_ekpaideyti"] = [.. Show("ekpaideytis_close"), .. Hide("ekpaideytis_open")],
            });
        // The click listener is private: no public operation, only the first-frame hook.
        yield return new("LevelLoader", ["Sinarmologisi_Button"], new Dictionary<string, Exp[]>());
    }
}
