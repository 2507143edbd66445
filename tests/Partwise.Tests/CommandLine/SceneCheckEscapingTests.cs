/*
 * Runs "scenes check" on scenes with terminal escape sequences in a key and in a component type,
 * and checks that they are printed escaped.
 */
namespace Partwise.Tests.CommandLine;

public sealed class SceneCheckEscapingTests
{
    [Theory]
    [InlineData("""{ "objects": [ { "id": "a", "\u001b]0;owned\u0007": 1 } ] }""")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "\u001b[2JNoSuchType" } ] } ] }""")]
    public void Scenes_check_prints_control_characters_of_keys_and_types_escaped(string scene)
    {
        string path = Path.Combine(Path.GetTempPath(), $"partwise-escape-{Guid.NewGuid():N}.scene.json");
        File.WriteAllText(path, scene);
        try
        {
            var (exitCode, output, errors) = ChildProgram.Run(["scenes", "check", path]);
            Assert.Equal(2, exitCode);
            Assert.Contains("\\x1b", errors);
            Assert.DoesNotContain(errors + output, c => char.IsControl(c) && c is not ('\n' or '\r'));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
