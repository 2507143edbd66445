/*
 * Supplies the starter text for a trainer's source as one filled-in template, with no state and no
 * file access, so the caller decides where it goes. Its plan has no "view", which makes
 * PagedPlans.Pages choose the paged template, and no "items", which leaves the needs label empty.
 * Keep at least one step, and one part in it, because PagedPlans throws on an empty list.
 */
namespace Partwise.Host.Authoring;

/// <summary>The source a new trainer starts from: one plan of one step that fits one part, on the demo's target.</summary>
public static class NewTrainer
{
    /// <summary>
    /// Three dollar signs make only triple braces insert a value, so the JSON's single and double
    /// braces stay literal; three closing braces in a row would not compile. The name goes in
    /// unescaped, so it must suit both a JSON string and a file name. The blank last line ends the
    /// text with a newline.
    /// </summary>
    public static string Source(string name) => $$$"""
        // The source of the trainer '{{{name}}}' (content/scenes/{{{name}}}.scene.json is generated from it).
        // Change it, then run: partwise author content/trainers/{{{name}}}.trainer.json
        {
          "scene": {"name": "{{{name}}}", "title": {"el": "{{{name}}}", "en": "{{{name}}}"}, "description": "A new trainer."},
          "plans": [
            {
              "key": "a",
              "title": {"el": "Σχέδιο Α", "en": "Plan A"},
              "steps": [
                {
                  "title": {"el": "Τοποθετήστε το καπάκι", "en": "Fit the lid"},
                  "how": {"el": "Κατεβάστε το ίσια στη θέση του.", "en": "Lower it straight into place."},
                  "parts": [{"package": "lid.glb"}]
                }
              ]
            }
          ],
          "objects": [
            {"id": "camera", "name": "Main Camera", "tag": "MainCamera", "transform": {"position": [-0.17, 0.4, -0.46], "rotation": [36, 0, 0]},
             "components": [{"type": "Camera", "fields": {"fieldOfView": 50, "background": "#1E2228"}}]},
            {"id": "printed-target", "name": "Printed target", "transform": {"position": [0, 0.001, 0]},
             "components": [
               {"type": "PrintedTarget", "fields": {"targetName": "ar1_target", "width": 0.3, "height": 0.2, "picture": "pattern:ar1-desk"}},
               {"type": "MeshHolder", "fields": {"mesh": {"primitive": "plane", "size": [0.3, 0, 0.2]}, "colour": "#F2F2EEFF"}}
             ],
             "children": [{"id": "parts", "name": "Parts", "children": [{"generate": "loaders"}]}]},
            {"id": "interface", "name": "Interface", "children": [
              {"generate": "plan-menu", "id": "plan-menu", "title": {"el": "Σχέδια", "en": "Plans"}},
              {"generate": "plans", "menu": "plan-menu"}
            ]}
          ]
        }

        """;
}
