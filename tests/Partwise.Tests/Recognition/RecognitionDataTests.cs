/*
 * Checks the places where recognition data comes in: the target database folder, the settings, the
 * PrintedTarget fields of a scene and the key on a request. Each kind of bad input has its own
 * outcome: a database file is set aside in Refused while the rest load, a scene throws with its
 * line, a key throws when it is assigned, and a missing picture file is logged. Tests that write
 * files use temporary ones and delete them in a finally block. Only the last test starts a
 * service.
 */
using System.Net;
using System.Net.Http.Json;
using Partwise.Host.Data;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;
using Partwise.Vision.Recognition;
using Partwise.Vision.Targets;

namespace Partwise.Tests.Recognition;

/// <summary>The target database files, the recognition settings, printed-target scene data and the endpoint's key check.</summary>
public sealed class RecognitionDataTests
{
    [Fact]
    public void The_content_database_holds_the_check_scenes_target()
    {
        var db = RecognitionDatabase.LoadFolder(Path.Combine(Repo.Content, "targets"));
        // Match takes a signature and returns null for one that no target has, as the last
        // assertion shows.
        var target = db.Match("pattern:ar1-desk");
        Assert.NotNull(target);
        Assert.Equal(("ar1_target", 32), (target.Name, target.UniqueId.Length));
        Assert.Null(db.Match("pattern:other"));
    }

    /// <summary>
    /// The first row has neither a signature nor a picture file beside it. The row with an empty
    /// problem is cut-off JSON, where only the refusal and the file name are checked, since any
    /// text contains an empty string. 1e39 is beyond the range of a float (about 3.4e38). Several
    /// rows repeat the good file's name and signature and must still be refused for the faulty
    /// field, not for the clash.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "a", "metadata": "m"}""", "signature")]
    [InlineData("""{"name": "a", "metadata": "m", "signature": "sha256:xyz"}""", "signature")]
    [InlineData("""{"name": "a", "metadata": "m", "signature": "pattern:a", "colour": 1}""", "colour")]
    [InlineData("""{"name": "a", "metadata": "m", "signature": "pattern:a", "width": 0}""", "width")]
    [InlineData("""{"name": "b", "metadata": "m", "signature": "pattern:a"}""", "same signature")]
    [InlineData("""{"name": "a", "metadata": "m", "signature": "pattern:b"}""", "also in")]
    [InlineData("""{"name": "a", """, "")]
    [InlineData("""{"name": "a", "metadata": "m", "signature": "pattern:a", "width": 1e39}""", "width")]
    [InlineData("""{"name": "a", "metadata": "m", "signature": "pattern:a", "width": "NaN"}""", "width")]
    [InlineData("""{"name": "a", "metadata": "m", "signature": "pattern:a", "width": 1001}""", "width")]
    [InlineData("""{"name": "a\u001b[2J", "metadata": "m", "signature": "pattern:c"}""", "control characters")]
    [InlineData("""{"name": "c", "metadata": null, "signature": "pattern:c"}""", "metadata")]
    [InlineData("""{"name": "c", "metadata": "m", "signature": "pattern:c", "id": "../x"}""", "id")]
    public void A_bad_database_file_is_left_out_naming_the_file(string json, string problem)
    {
        string folder = Directory.CreateTempSubdirectory("targets-").FullName;
        try
        {
            // In the clash rows the blame must fall on the second file, so the digits put the good
            // one first in name order.
            File.WriteAllText(Path.Combine(folder, "0-good.json"), """{"name": "a", "metadata": "m", "signature": "pattern:a"}""");
            File.WriteAllText(Path.Combine(folder, "1-bad.json"), json);
            var db = RecognitionDatabase.LoadFolder(folder);
            // One bad file does not stop the load: the good target stays usable and the refusal is
            // reported beside it.
            Assert.Equal(["a"], db.Targets.Select(t => t.Name));
            var e = Assert.Single(db.Refused);
            Assert.EndsWith("1-bad.json", e.SourceName);
            Assert.Contains(problem, e.Problem);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Settings_take_address_and_key_from_the_environment_before_the_user_file_and_never_print_the_key()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """{"address": "http://127.0.0.1:9001", "key": "file-key"}""");
            // A run's own service is asked by signature first; a service the user names is not.
            var own = new RecognitionSettings { SignatureFirst = true };
            // The lookup returns null for every variable, so both values must come from the file.
            // The expected address ends in a slash because Uri adds the empty path.
            var fromFile = own.WithUserConfiguration(_ => null, file);
            Assert.Equal(("http://127.0.0.1:9001/", "file-key", false), (fromFile.ServiceAddress!.ToString(), fromFile.AccessKey, fromFile.SignatureFirst));

            var env = new Dictionary<string, string> { [RecognitionSettings.KeyVariable] = "env-key", [RecognitionSettings.AddressVariable] = "https://recognition.example/" };
            // The file is still there with its own address and key, so this shows that the
            // environment wins for both.
            var fromEnv = own.WithUserConfiguration(env.GetValueOrDefault, file);
            Assert.Equal(("https://recognition.example/", "env-key", false), (fromEnv.ServiceAddress!.ToString(), fromEnv.AccessKey, fromEnv.SignatureFirst));
            Assert.DoesNotContain("env-key", fromEnv.ToString());

            // With neither variables nor a file, the given key and SignatureFirst must come
            // through unchanged.
            var kept = new RecognitionSettings { AccessKey = "given", SignatureFirst = true }.WithUserConfiguration(_ => null, configPath: null);
            Assert.Equal(("given", true), (kept.AccessKey, kept.SignatureFirst));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// A line break in the key would end the Authorization header and begin another one, as the
    /// second row tries. The check runs on assignment, so no settings object with such a key comes
    /// into being.
    /// </summary>
    [Theory]
    [InlineData("key with blank")]
    [InlineData("key\r\nX-Injected: 1")]
    [InlineData("")]
    public void A_key_a_request_header_cannot_carry_is_refused_without_quoting_it(string key)
    {
        var e = Assert.Throws<ArgumentException>(() => new RecognitionSettings { AccessKey = key });
        // The empty key is left out because every string contains the empty string, so the
        // assertion would fail for it whatever the message says.
        if (key.Length > 0) Assert.DoesNotContain(key, e.Message);
    }

    /// <summary>
    /// The first row lacks the colon after the name. In the second, 0.9 + 0.2 = 1.1 runs past the
    /// picture's edge at 1.
    /// </summary>
    [Theory]
    [InlineData("\"buttons\": [\"ZazadBtn 0.1 0.1 0.2 0.2\"]", "NAME: x y width height")]
    [InlineData("\"buttons\": [\"ZazadBtn: 0.9 0.1 0.2 0.2\"]", "must lie on the picture")]
    [InlineData("\"buttons\": [\"A: 0 0 0.1 0.1\", \"A: 0.5 0.5 0.1 0.1\"]", "given twice")]
    [InlineData("\"picture\": \"../secret.png\"", "inside the content folder")]
    [InlineData("\"picture\": \"/etc/target.png\"", "inside the content folder")]
    [InlineData("\"picture\": \"targets/desk.jpg\"", ".png")]
    [InlineData("\"width\": 0", "above 0")]
    public void Bad_printed_target_data_is_refused_with_its_line(string fields, string problem)
    {
        string scene = "{ \"objects\": [ { \"id\": \"p\", \"components\": [ { \"type\": \"PrintedTarget\", \"fields\": {\n"
            + "\"targetName\": \"t\",\n" + fields + " } } ] } ] }";
        var e = Assert.Throws<SceneDataException>(() => new SceneLoader(TestWorld.Registry).Load(scene, "bad.scene.json"));
        Assert.Equal(3, e.Line);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void A_missing_picture_file_logs_one_error_and_the_target_is_never_queried()
    {
        using var world = RecognitionWorld.Load("""
            { "objects": [ { "id": "p", "components": [ { "type": "PrintedTarget", "fields": { "targetName": "t", "picture": "targets/missing.png" } } ] } ] }
            """, new RecognitionSettings(), out var log);
        var target = world.Component<PrintedTarget>("p");
        Assert.Null(target.Signature);
        // The second read must not log again: the single error below covers both. With a null
        // signature there is nothing to ask the service with.
        Assert.Null(target.Signature);
        Assert.Single(log.Errors, e => e.Contains("printed target 't'") && e.Contains("targets/missing.png"));
    }

    [Fact]
    public async Task The_endpoint_refuses_a_missing_or_wrong_key_and_answers_the_right_one()
    {
        await using var service = await LoopbackService.StartAsync();
        using var http = new HttpClient { BaseAddress = service.Address };
        // A signature alone is enough for a query, so the key check is tested without any picture
        // work.
        var query = new RecognitionQuery("pattern:ar1-desk");

        Assert.Equal(HttpStatusCode.Unauthorized, (await http.PostAsJsonAsync("/recognition", query)).StatusCode);
        // The right key with one character added, which shows that a matching beginning is not
        // enough.
        http.DefaultRequestHeaders.Authorization = new("Bearer", LoopbackService.Key + "x");
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.PostAsJsonAsync("/recognition", query)).StatusCode);

        http.DefaultRequestHeaders.Authorization = new("Bearer", LoopbackService.Key);
        var answer = await (await http.PostAsJsonAsync("/recognition", query)).Content.ReadFromJsonAsync<RecognitionAnswer>(RecognitionProtocol.Json);
        Assert.Equal((true, "ar1_target", "ar1_sinarmologisi:box-1", 0.3f), (answer!.Found, answer.Name, answer.Metadata, answer.Width));
        // Sent with the right key, so the body is what is refused: 400, not 401.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync("/recognition", new StringContent("not json"))).StatusCode);
    }
}
