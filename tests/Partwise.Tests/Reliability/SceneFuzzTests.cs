/*
 * Feeds damaged text to the scene loader and the script parser and checks how they fail:
 * SceneDataException is the one exception allowed out. Both tests take a valid source, pass it
 * through Mutate and try the result, once per case. A scene that still loads is walked object by
 * object for finite poses and a usable field of view. Each test hands one seeded Random to the
 * helpers, so adding, removing or reordering a draw changes the inputs of later cases.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Partwise.Host.Data;
using Partwise.Host.Running;
using Partwise.Host.Scene;
using Partwise.Tests.Support;

namespace Partwise.Tests.Reliability;

/// <summary>
/// Mutated scene files and scripts end as a refusal with a line, never as another exception.
/// The seed is fixed, so a failure here is reproducible; PARTWISE_FUZZ_CASES runs more.
/// </summary>
public partial class SceneFuzzTests
{
    /// <summary>
    /// Numbers here probe two limits: 1e39 fits a double but not a float, while 1e309 fits neither.
    /// </summary>
    private static readonly string[] Tokens =
        ["{", "}", "[", "]", ",", ":", "\"", "null", "true", "1e309", "-0", "\"#camera\"", "\"#\"", "[1,2]", "{}", "[]",
         "\"type\"", "\"fields\"", "\"children\"", "\"Camera\"", "\"Button\"", "\"onClick\"", "//", "/*", "\\u0000", "9999999999999",
         "1e39", "-3.5e38", "0, 0, 0, 0", "\"fieldOfView\": 180"];

    private static int Cases => LongRun.FuzzCases(3000);

    private static string Mutate(Random random, string text)
    {
        var s = new StringBuilder(text);
        // The upper bound is exclusive, so a case gets one to three edits; the loop also stops
        // once an edit has emptied the text, since no index is left to edit.
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits && s.Length > 0; e++)
        {
            int at = random.Next(s.Length);
            switch (random.Next(6))
            {
                case 5: ReplaceNumber(random, s); break;
                // The length is clamped to what remains: with 100 characters, at 97 and a draw of
                // 8, three are removed.
                case 0: s.Remove(at, Math.Min(s.Length - at, random.Next(1, 12))); break;
                case 1: s.Insert(at, Tokens[random.Next(Tokens.Length)]); break;
                case 2: s[at] = (char)random.Next(32, 127); break;
                case 3: s.Length = at; break;
                // Takes the remaining draw, 4, and nests up to 199 arrays to strain recursive
                // parsing.
                default: s.Insert(at, new string('[', random.Next(1, 200))); break;
            }
        }
        return s.ToString();
    }

    /// <summary>
    /// As floats the large values overflow, and 1e-46 rounds to 0 because the smallest positive
    /// float is about 1.4e-45.
    /// </summary>
    private static readonly string[] OutOfRange = ["1e39", "-1e39", "1e309", "3.5e38", "1e-46"];

    /// <summary>Puts a number beyond single precision (or too small to tell from 0) in place of one of the text's numbers.</summary>
    private static void ReplaceNumber(Random random, StringBuilder s)
    {
        var numbers = NumberLiteral().Matches(s.ToString());
        if (numbers.Count == 0) return;
        var pick = numbers[random.Next(numbers.Count)];
        s.Remove(pick.Index, pick.Length).Insert(pick.Index, OutOfRange[random.Next(OutOfRange.Length)]);
    }

    /// <summary>
    /// The lookarounds keep digits inside names whole: "[0, -1.5]" gives 0 and -1.5, but "step-12"
    /// and "#3" give nothing.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.#-])-?\d+(\.\d+)?(?![\w.])")]
    private static partial Regex NumberLiteral();

    [Fact]
    public void Mutated_scene_files_are_refused_cleanly()
    {
        string source = File.ReadAllText(Path.Combine(Repo.Content, "scenes", "hello.scene.json"));
        var random = new Random(20261223);
        var loader = new SceneLoader(TestWorld.Registry);
        int refused = 0;
        for (int i = 0; i < Cases; i++)
        {
            string text = Mutate(random, source);
            try
            {
                var built = loader.Load(text, "fuzz.scene.json");
                // A failed assertion in here is caught by the general catch below, which adds the
                // input text to the message.
                foreach (var root in built.Roots.Concat(built.Templates.Values)) AssertMeant(root, i);
            }
            catch (SceneDataException e)
            {
                Assert.StartsWith("fuzz.scene.json", e.Message);
                refused++;
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i}: {e.GetType().Name}: {e.Message}\n--- input ---\n{text}");
            }
        }
        // Guards against a hollow pass: with 3000 cases at least 1501 must be refused.
        Assert.True(refused > Cases / 2, $"only {refused} of {Cases} mutations were refused; the mutator is too gentle");
    }

    /// <summary>A scene that loads holds only poses and camera angles that mean something.</summary>
    private static void AssertMeant(SceneObject o, int i)
    {
        var t = o.Transform;
        Assert.True(Finite(t.LocalPosition) && Finite(t.LocalScale) && Finite(new Vector3(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z))
            && float.IsFinite(t.LocalRotation.W), $"case {i}: '{o.Id}' loaded with the pose {t.LocalPosition} {t.LocalRotation} {t.LocalScale}");
        // The range shuts out zero, negative angles and 180, where the tangent of the half angle
        // has no finite value.
        if (o.GetComponent<Camera>() is { } camera) Assert.InRange(camera.FieldOfView, float.Epsilon, 179.99f);
        foreach (var child in t.Children) AssertMeant(child.SceneObject, i);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void Mutated_scripts_are_refused_cleanly()
    {
        // One world serves all the cases; only the text changes between them.
        var world = TestWorld.Create(out _);
        world.LoadScene("hello");
        const string source = """
            {"frame": 1, "move": "#camera", "position": [0, 1, -1], "rotation": [30, 0, 0]}
            {"frame": 2, "pointer": {"x": 10, "y": 20, "button": "down"}}
            {"frame": 3, "axes": {"Mouse X": 0.2, "Mouse Y": 0}}
            {"frame": 4, "key": "Fire1", "state": "down"}
            {"frame": 5, "click": "#ok"}
            {"frame": 6, "dt": 0.02}
            {"frame": 7, "destroy": "#hidden-note"}
            """;
        var random = new Random(7);
        for (int i = 0; i < Cases; i++)
        {
            string text = Mutate(random, source);
            try
            {
                // Accepting the text is as good as refusing it here, and refusals are not counted.
                Script.Parse(text, "fuzz.jsonl").Prepare(world);
            }
            catch (SceneDataException)
            {
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i}: {e.GetType().Name}: {e.Message}\n--- input ---\n{text}");
            }
        }
    }
}
