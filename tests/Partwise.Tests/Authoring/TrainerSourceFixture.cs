/*
 * Supplies one trainer source as text, small enough to follow by hand; tests generate a scene from
 * it or damage one fragment of it first. Plan A has a sequence and step views and plan B has
 * neither, so both forms go through the generator. '#anchor-1' and '#watch' point at objects
 * listed in the source itself, while '#plan-a-screen' and '#plan-b-screen' point at objects
 * generated from the plan keys. A changed id, text or spacing here must be followed in the
 * expected values and search strings of the tests.
 */
namespace Partwise.Tests.Authoring;

/// <summary>A trainer source of two plans and three steps, with the behaviours the real trainer uses; plan A is shown in 3D.</summary>
internal static class SmallSource
{
    /// <summary>
    /// The first line is a comment, so the generator has to accept comments in a source. The
    /// refusal tests replace the first match of a fragment: '"steps": [' occurs in both plans and
    /// is damaged in plan A, and an earlier match added here would move the damage and change the
    /// place named in the error. Texts may lack "en", as plan B's title does, but each has "el",
    /// without which a source is refused. The step parts repeat package names from "loaders" for
    /// the same reason.
    /// </summary>
    public static string Text() => """
        // Two plans: A with two steps, B with one.
        {
          "scene": {"name": "small", "description": "Two plans, three steps."},
          "words": {
            "intro": "Χρειάζεστε:", "start": "Έναρξη / Start", "tools": "Εργαλεία / Tools", "safety": "Ασφάλεια / Safety",
            "open": "Άνοιγμα", "backToPlan": "↩ Σχέδιο", "prevPlan": "◀ Σχέδια", "firstStep": "Πρώτο ▶", "closePlan": "✕ Κλείσιμο",
            "counter": "Βήμα {n} από {count} / Step {n} of {count}", "waiting": "Αναμονή / Waiting",
            "back": "◀ Πίσω", "next": "Επόμενο ▶", "finish": "Τέλος ✓"
          },
          "stepViews": {"replay": {"el": "Επανάληψη", "en": "Replay"}},
          "loaders": [{"type": "B_1", "package": "base.glb"}, {"type": "B_2", "package": "rails.glb"}],
          "plans": [
            {
              "key": "a", "title": {"el": "Σχέδιο Α", "en": "Plan A"}, "menuClose": "Klesimo_1",
              "sequence": {"name": {"el": "Σχέδιο Α", "en": "Plan A"}, "stopwatch": "#watch"},
              "view": {
                "component": "epilogi_sxediou", "open": "sxedio_1_Pressed", "close": "kleisimo_1_sxedio",
                "slots": {"choose": "button_sxediou", "tools": "button_sxediou_2", "safety": "button_sxediou_3", "prev-plan": "button_n_meion_1",
                          "first-step": "button_n_sin_1", "piso": "piso", "steps": "vimata_1", "item": "sx_"}
              },
              "items": [{"el": "Βάση"}, {"el": "Ράγες", "en": "Rails"}],
              "notes": [{"slot": "vimata_2", "text": {"el": "Σημειώσεις", "en": "Notes"}}],
              "steps": [
                {"view": {"parts": ["#anchor-1"], "frameCamera": true}, "player": "play_1_1", "panels": ["vima_0", "vima_1"], "title": {"el": "Βάση", "en": "Place the base"}, "how": {"el": "Στον στόχο."}, "parts": ["base.glb"]},
                {"view": {"models": ["B2"]}, "player": "play_1_2", "panels": ["Panel_1", "Panel_2"], "title": {"el": "Ράγες", "en": "Fit the rails"}, "how": {"el": "Δύο βίδες."}, "parts": ["rails.glb"]}
              ]
            },
            {
              "key": "b", "title": {"el": "Σχέδιο Β"}, "menuClose": "Klesimo_2",
              "view": {
                "component": "epilogi_sxediou_2", "open": "sxedio_2_Pressed", "close": "kleisimo_2_sxedio",
                "slots": {"choose": "button_sxediou2", "tools": "button2_sxediou_2", "safety": "button2_sxediou_3", "prev-plan": "button2_n_meion_1",
                          "first-step": "button_n_sin_1", "piso": "piso", "steps": "vimata_2", "item": "sx2_"}
              },
              "items": [{"el": "Καπάκι"}],
              "notes": [],
              "steps": [
                {"player": "play_2_1", "panels": ["vima_0", "vima_1"], "title": {"el": "Καπάκι", "en": "Lid"}, "how": {"el": "Κλείστε."}, "parts": ["base.glb", "rails.glb"]}
              ]
            }
          ],
          "objects": [
            {
              "id": "interface", "name": "Interface",
              "children": [
                {"id": "info-pages", "components": [{"type": "INFO_1_2"}]},
                {"id": "plan-screens", "components": [{"type": "INFO_menu_koumpion", "fields": {"Panel_1": "#plan-a-screen", "Panel_2": "#plan-b-screen"}}],
                 "children": [{"generate": "plans"}]}
              ]
            },
            {"id": "loaders", "children": [{"generate": "loaders"}]},
            {"id": "anchor-1", "name": "1_gia_klono"},
            {"id": "watch", "components": [{"type": "TextLabel", "fields": {"text": "00:00"}}]}
          ]
        }
        """;
}
