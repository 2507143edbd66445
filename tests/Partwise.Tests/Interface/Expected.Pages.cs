/*
 * Describes classes whose operations come in open and close couples, each couple switching one
 * slot and logging a line each way. `Pairs` turns a table of rows into an `ExpectedClass`; `Pages`
 * and `Lights` feed it literal rows and yield the results to `Expected.All`. TextInfoButon
 * bypasses the helper, having one operation, no closer and no log. Slot list, first-frame order
 * and log texts are separate inputs because the tests check each by itself: slots against the
 * registry's stored members, first-frame order through the empty-slot cases, texts by exact
 * comparison.
 */
namespace Partwise.Tests.Interface;

public static partial class Expected
{
    /// <summary>Independent pages or lights: open shows the slot then logs; close hides it then logs.</summary>
    private static ExpectedClass Pairs(string name, string slots, string firstFrameOrder, (string Open, string Close, string Slot, string OpenLog, string CloseLog)[] rows)
    {
        // The hook's steps follow `firstFrameOrder`, not `slots`, since the two may differ. Both
        // strings must name the same slots: one left out here would be expected to keep its start
        // value through the first frame.
        var ops = new Dictionary<string, Exp[]> { [FirstFrame] = [.. Hide(firstFrameOrder)] };
        // `Add` throws on a repeated name, so a row copied without renaming its operations fails
        // while the tables are built instead of replacing an earlier expectation.
        foreach (var r in rows)
        {
            // The flag precedes the log, so an empty slot stops the operation before its line:
            // with Panel_1 empty, Open_1_panel is expected to log nothing.
            ops.Add(r.Open, [Set(r.Slot, true), Log(r.OpenLog)]);
            ops.Add(r.Close, [Set(r.Slot, false), Log(r.CloseLog)]);
        }
        // `slots` must keep declaration order, because the class test compares it with the stored
        // members position by position.
        return new(name, Names(slots), ops);
    }

    private static IEnumerable<ExpectedClass> Pages()
    {
        // The two slot strings differ in one place: Panel_3 is declared before Panel_4 but hidden
        // after it. With Panel_3 empty, the first frame is therefore expected to have hidden
        // Panel_4 and left Panel_5 shown. Log texts do not follow from the names: Open_1_panel
        // logs no number, and Open_4os_2_k_panel logs 4osk where its closer logs 4kos, so they are
        // typed out rather than computed.
        yield return Pairs("INFO_1_2",
            "Panel_1o Panel_1 Panel_2 Panel_2_2 Panel_2_3 Panel_2_4 Panel_2_k Panel_3 Panel_4 Panel_5 Panel_3_k Panel_4_1 Panel_4_2 Panel_4_2_k " +
            "Panel_5_1 Panel_5_2 Panel_5_2_k Panel_6_1 Panel_6_2 Panel_6_2_k Panel_7_1 Panel_7_2 Panel_7_2_k Panel_8_1 Panel_8_2 Panel_8_2_k",
            "Panel_1o Panel_1 Panel_2 Panel_2_2 Panel_2_3 Panel_2_4 Panel_2_k Panel_4 Panel_3 Panel_5 Panel_3_k Panel_4_1 Panel_4_2 Panel_4_2_k " +
            "Panel_5_1 Panel_5_2 Panel_5_2_k Panel_6_1 Panel_6_2 Panel_6_2_k Panel_7_1 Panel_7_2 Panel_7_2_k Panel_8_1 Panel_8_2 Panel_8_2_k",
            [
                ("Open_1o_panel", "kleise_1o_panel", "Panel_1o", "Button pressed", "Button released"),
                ("Open_1_panel", "kleise_1_panel", "Panel_1", "Button pressed", "Button released"),
                ("Open_2_panel", "kleise_2_panel", "Panel_2", "2 Button pressed", "2 Button released"),
                ("Open_2_2_panel", "kleise_2_2_panel", "Panel_2_2", "2.2 Button pressed", "2.2 Button released"),
                ("Open_2_3_panel", "kleise_2_3_panel", "Panel_2_3", "2.3 Button pressed", "2.3 Button released"),
                ("Open_2_4_panel", "kleise_2_4_panel", "Panel_2_4", "2.4 Button pressed", "2.4 Button released"),
                ("Open_2_k_panel", "kleise_2_k_panel", "Panel_2_k", "2.k Button pressed", "2.k Button released"),
                ("Open_3_panel", "kleise_3_panel", "Panel_3", "3 Button pressed", "3 Button released"),
                ("Open_3_k_panel", "kleise_3_k_panel", "Panel_3_k", "3k Button pressed", "3k Button released"),
                ("Open_4_panel", "kleise_4_panel", "Panel_4", "4 Button pressed", "4 Button released"),
                ("Open_4os_1_panel", "kleise_4os_1_panel", "Panel_4_1", "4os Button pressed", "4os Button released"),
                ("Open_4os_2_panel", "kleise_4os_2_panel", "Panel_4_2", "4os Button pressed", "4os Button released"),
                ("Open_4os_2_k_panel", "kleise_4os_2_k_panel", "Panel_4_2_k", "4osk Button pressed", "4kos Button released"),
                ("Open_5_panel", "kleise_5_panel", "Panel_5", "5 Button pressed", "5 Button released"),
                ("Open_5_1_panel", "kleise_5_1_panel", "Panel_5_1", "5os Button pressed", "5os Button released"),
                ("Open_5_2_panel", "kleise_5_2_panel", "Panel_5_2", "5os Button pressed", "5os Button released"),
                ("Open_5_2_k_panel", "kleise_5_2_k_panel", "Panel_5_2_k", "5kos Button pressed", "5kos Button released"),
                ("Open_6_1_panel", "kleise_6_1_panel", "Panel_6_1", "6os Button pressed", "6os Button released"),
                ("Open_6_2_panel", "kleise_6_2_panel", "Panel_6_2", "6os Button pressed", "6os Button released"),
                ("Open_6_2_k_panel", "kleise_6_2_k_panel", "Panel_6_2_k", "6os Button pressed", "6os Button released"),
                ("Open_7_1_panel", "kleise_7_1_panel", "Panel_7_1", "7os Button pressed", "7os Button released"),
                ("Open_7_2_panel", "kleise_7_2_panel", "Panel_7_2", "7os Button pressed", "7os Button released"),
                ("Open_7_2_k_panel", "kleise_7_2_k_panel", "Panel_7_2_k", "7os Button pressed", "7os Button released"),
                ("Open_8_1_panel", "kleise_8_1_panel", "Panel_8_1", "8os Button pressed", "8os Button released"),
                ("Open_8_2_panel", "kleise_8_2_panel", "Panel_8_2", "8os Button pressed", "8os Button released"),
                ("Open_8_2_k_panel", "kleise_8_2_k_panel", "Panel_8_2_k", "8os Button pressed", "8os Button released"),
            ]);

        // Rows tie operations to slots explicitly because the numbers do not settle it:
        // OpenPanel_4 and Klesimo_4 switch `eksodos`, not a Panel_4.
        yield return Pairs("INFO_menu_koumpion", "Panel_1 Panel_2 Panel_3 eksodos", "Panel_1 Panel_2 Panel_3 eksodos",
            [
                ("OpenPanel_1", "Klesimo_1", "Panel_1", "Button pressed", "Button released"),
                ("OpenPanel_2", "Klesimo_2", "Panel_2", "Button pressed", "Button released"),
                ("OpenPanel_3", "Klesimo_3", "Panel_3", "3 Button pressed", "3 Button released"),
                ("OpenPanel_4", "Klesimo_4", "eksodos", "4 Button pressed", "4 Button released"),
            ]);

        // Only the operation: it tests its slot first, and there is no first-frame hook.
        yield return new("TextInfoButon", ["Panel"], new Dictionary<string, Exp[]> { ["OpenPanel"] = [Set("Panel", true)] });
    }

    /// <summary>
    /// The `red` and `blue` tables share rows where their slots agree, so an edit to a shared row
    /// changes the expectation for both groups of classes.
    /// </summary>
    private static IEnumerable<ExpectedClass> Lights()
    {
        // The string serves as declaration order and first-frame order alike, which is why fos_1
        // stands before fos in both.
        const string red = "fos_1 fos fos_3 fos_4 fos_5 fos_6 fos_7 fos_8";
        (string, string, string, string, string)[] redRows =
        [
            ("Open_1_Panel", "OnButton_1_Released", "fos_1", "fos 1 anapse", "fos 1 esvise"),
            ("OpenPanel", "OnButtonReleased", "fos", "fos anapse", "fos esvise"),
            ("Open_3_Panel", "OnButton_3_Released", "fos_3", "fos 3 anapse", "fos 3 esvise"),
            ("Open_4_Panel", "OnButton_4_Released", "fos_4", "fos 4 anapse", "fos 4 esvise"),
            ("Open_5_Panel", "OnButton_5_Released", "fos_5", "fos 5 anapse", "fos 5 esvise"),
            ("Open_6_Panel", "OnButton_6_Released", "fos_6", "fos 6 anapse", "fos 6 esvise"),
            ("Open_7_Panel", "OnButton_7_Released", "fos_7", "fos 7 anapse", "fos 7 esvise"),
            ("Open_8_Panel", "OnButton_8_Released", "fos_8", "fos 8 anapse", "fos 8 esvise"),
        ];
        // The range redRows[2..] below drops the rows for fos_1 and fos and keeps the six for
        // fos_3 to fos_8; with the four rows listed first that makes ten, one for each slot here.
        // It counts by position, so inserting or moving rows at the head of `redRows` changes what
        // the blue classes take over.
        const string blue = "fos_mple fos_1_2 fos_1_3 fos_1_4 fos_3 fos_4 fos_5 fos_6 fos_7 fos_8";
        (string, string, string, string, string)[] blueRows =
        [
            ("OpenPanel", "OnButtonReleased", "fos_mple", "fos anapse", "fos esvise"),
            ("Open_1_2_Panel", "OnButton_1_2_Released", "fos_1_2", "fos 1_2 anapse", "fos 1_2 esvise"),
            ("Open_1_3_Panel", "OnButton_1_3_Released", "fos_1_3", "fos 1_3 anapse", "fos 1_3 esvise"),
            ("Open_1_4_Panel", "OnButton_1_4_Released", "fos_1_4", "fos 1_4 anapse", "fos 1_4 esvise"),
            .. redRows[2..],
        ];
        // Two classes can be given the same row array because `Pairs` only reads it and builds a
        // new dictionary on each call.
        yield return Pairs("FOS_1_kokkino", red, red, redRows);
        yield return Pairs("FOS_1b_kokkino", red, red, redRows);
        yield return Pairs("FOS_1_mple", blue, blue, blueRows);
        yield return Pairs("FOS_1b_mple", blue, blue, blueRows);
        yield return Pairs("FOS_3_kokkino", "fos", "fos", [("OpenPanel", "OnButtonReleased", "fos", "fos anapse", "fos esvise")]);
        yield return Pairs("FOS_3_mple", "fos_mple", "fos_mple", [("OpenPanel", "OnButtonReleased", "fos_mple", "fos anapse", "fos esvise")]);
    }
}
