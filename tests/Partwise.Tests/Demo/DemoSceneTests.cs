/*
 * Compares the behaviour classes in the registry with a hand-kept list of names, then looks for
 * those names in the start and assembly scenes. LoadDemo builds both scenes without stepping a
 * frame and flattens them into one list of objects, which the coverage test searches for
 * components and button bindings. The last test goes through Program.Main instead: a script file
 * drives a headless run, and the result is read from the state it dumps.
 */
using System.Reflection;
using System.Text.Json;
using Partwise.Desktop;
using Partwise.Behaviours;
using Partwise.Host.Data;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Demo;

/// <summary>The demo's scenes use every behaviour class, bound the way a trainee reaches it.</summary>
public class DemoSceneTests
{
    private static readonly string[] DemoScenes = ["start", "assembly"];

    /// <summary>Every behaviour class the system has, by name.</summary>
    private static readonly string[] AllClasses =
    [
        .. Enumerable.Range(1, 17).Select(n => $"B_{n}"), "LoadAssetBundle", .. Enumerable.Range(2, 7).Select(n => $"LoadAssetBundle{n}"), "BundleWebLoader",
        "SimpleCloudRecoEventHandler", "SimpleCloudRecoEventHandler2", "vb_anim", "vb_anim2", "vb_anim3", "vb_anim4",
        .. Enumerable.Range(1, 8).Select(n => $"control_{n}"), "control_1_ant", "UserInterfaceButtons", "zoom_1", "RotateWithDrag", "RotObj", "NewBehaviourScript",
        "emfanisi_koumpion", "B_emfanisi_koumpion",
        "play_1_1", "play_1_2", "play_1_3", "play_1_4", "play_1_5", "play_1_6", "play_1_7", "play_1_71", "play_1_8", "play_1_10",
        "play_2_1", "play_2_2", "play_2_3", "play_2_4", "play_2_5", "p1lay_1_1", "p1lay_1_2", "p1lay_1_3",
        "epilogi_sxediou", "epilogi_1ou_sxediou", "epilogi_sxediou_2", "INFO_1_2", "INFO_menu_koumpion", "TextInfoButon",
        "FOS_1_kokkino", "FOS_1b_kokkino", "FOS_1_mple", "FOS_1b_mple", "FOS_3_kokkino", "FOS_3_mple",
        "emfanisi_menu", "emfanisi_listas", "kleisimo_menu", "kleisimo_listas", .. Enumerable.Range(1, 8).Select(n => $"emfanisi_ant{n}"),
        "emfanisi_koumpion_rythmiseon", "koumpia_hxou_emfanisi_apengopoisi", "LevelLoader",
        "StopWatch", "SerializeMesh", "SerializeMesh_", "tesserisSerializeMesh", "triaSerializeMesh",
    ];

    /// <summary>
    /// Inactive objects are collected too, since the walk never looks at activity; a class that
    /// sits only on a hidden page still counts as present.
    /// </summary>
    private static List<(string Scene, SceneObject Object)> LoadDemo()
    {
        // Callers look at components and bindings, not at downloaded models, so the address only
        // has to give the name packages a value.
        var loader = new SceneLoader(TestWorld.Registry, new Dictionary<string, string> { ["packages"] = "http://127.0.0.1:9" });
        var all = new List<(string, SceneObject)>();
        foreach (var name in DemoScenes)
        {
            var built = loader.LoadFile(SceneCatalog.Resolve(Repo.Content, name));
            var stack = new Stack<Transform>(built.Roots.Select(r => r.Transform));
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                all.Add((name, t.SceneObject));
                foreach (var c in t.Children) stack.Push(c);
            }
        }
        return all;
    }

    [Fact]
    public void The_behaviour_classes_are_exactly_the_systems_classes()
    {
        // Behaviours registered from other assemblies are left out here, so they need no entry in
        // AllClasses.
        var types = TestWorld.Registry.BehaviourTypes.Where(t => t.Assembly == BehaviourCatalog.Assembly).Select(t => t.Name);
        // Sorting both sides makes their order irrelevant, while a missing, extra or repeated name
        // still fails. When extending the list, remember that the second argument of
        // Enumerable.Range is a count: Range(2, 7) gives LoadAssetBundle2 to LoadAssetBundle8.
        Assert.Equal(AllClasses.Order(StringComparer.Ordinal), types.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_class_appears_in_the_demo_and_every_class_with_operations_is_bound_to_a_button()
    {
        var objects = LoadDemo();
        // Names come from the runtime type, so a subclass in a scene does not stand in for its
        // base class.
        var present = objects.SelectMany(o => o.Object.Components).OfType<Behaviour>().Select(b => b.GetType().Name).ToHashSet();
        var missing = AllClasses.Except(present).ToList();
        Assert.Empty(missing);

        // One binding of any of the three kinds is enough for a class; this does not show that
        // each of its operations has a button.
        var bound = objects.SelectMany(o => o.Object.Components).OfType<Button>()
            .SelectMany(b => b.ClickBindings.Concat(b.PressBindings).Concat(b.ReleaseBindings))
            .Select(b => b.Target.GetType().Name).ToHashSet();
        var unbound = TestWorld.Registry.BehaviourTypes
            .Where(t => AllClasses.Contains(t.Name) && !ReachedOtherwise.Contains(t.Name) && HasOperations(t) && !bound.Contains(t.Name))
            .Select(t => t.Name).ToList();
        Assert.Empty(unbound);
    }

    /// <summary>
    /// GetMethods also returns inherited methods, so the declaring type decides: methods declared
    /// on Behaviour or above it are dropped, those from a class between Behaviour and t count. An
    /// override of a public Behaviour method counts as well, because the subclass then declares it.
    /// IsSpecialName drops property accessors, so a class with nothing public but properties has no
    /// operations.
    /// </summary>
    private static bool HasOperations(Type t) =>
        t.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Any(m => !m.IsSpecialName && m.DeclaringType is { } d && d != typeof(Behaviour) && typeof(Behaviour).IsAssignableFrom(d));

    /// <summary>Classes whose public operations the tracking service calls, or that run by themselves (snapshots).</summary>
    private static readonly HashSet<string> ReachedOtherwise =
        ["SimpleCloudRecoEventHandler", "SimpleCloudRecoEventHandler2", "vb_anim", "vb_anim2", "vb_anim3", "vb_anim4",
         "SerializeMesh", "SerializeMesh_", "tesserisSerializeMesh", "triaSerializeMesh"];

    [Fact]
    public void Start_leads_into_the_assembly_scene_where_the_models_arrive_under_their_anchors()
    {
        string dir = Directory.CreateTempSubdirectory("partwise-start-").FullName;
        string script = Path.Combine(dir, "start.jsonl"), dump = Path.Combine(dir, "state.json");
        // The wait is scripted two frames after the click, so that it falls in the assembly scene;
        // both frames lie within the 20 the run is given.
        File.WriteAllText(script, "{\"frame\": 5, \"click\": \"#trainers-assembly\"}\n{\"frame\": 7, \"waitForDownloads\": 30}\n");
        Assert.Equal(0, Program.Main(["run", "start", "--headless", "--frames", "20", "--quiet", "--content", Repo.Content,
            "--script", script, "--dump", dump]));
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("assembly", doc.RootElement.GetProperty("scene").GetString());
        var models = doc.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("tag").GetString()!.StartsWith("Model", StringComparison.Ordinal)).ToList();
        // A model that did not arrive lowers this count, and the path check below then shows that
        // those present hang under the turntable.
        Assert.Equal(8, models.Count);
        Assert.All(models, m => Assert.StartsWith("Target template/Turntable/", m.GetProperty("path").GetString()));
    }
}
