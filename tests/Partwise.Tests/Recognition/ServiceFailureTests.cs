/*
 * Runs the check scene against a recognition service that is missing, refuses the key, stops
 * midway or answers badly, and compares the whole log with the lines expected. A failure before
 * scanning starts must give an init error, and a failed query after that an update error. Most
 * tests load a world through RecognitionWorld, step a few frames, call Recognise to put a target
 * in view and step again. The order matters: the service has to be initialised before Recognise is
 * called, or the failure would be of the other kind.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;
using Partwise.Host.Data;
using Partwise.Host.Meshes;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;
using Partwise.Vision.Recognition;

namespace Partwise.Tests.Recognition;

/// <summary>What the trainee's log shows when the recognition service is down, refuses the key or answers badly.</summary>
public sealed class ServiceFailureTests
{
    [Fact]
    public void Service_stopped_gives_the_initialisation_error_line_and_the_scene_runs_on()
    {
        using var world = RecognitionWorld.LoadCheckScene(LoopbackService.SettingsFor(LoopbackService.ClosedAddress()), out var log);
        world.Frames(60);

        // The whole log is compared, so the error has to appear once in 60 frames and not once a
        // frame.
        Assert.Equal(["Cloud Reco init error ServiceUnavailable"], log.Texts);
        Assert.False(world.Component<CloudRecognition>("cloud").IsScanning);
        Assert.False(world.FindById("model")!.GetComponent<MeshHolder>()!.Visible);
    }

    /// <summary>
    /// The second address is plain http to a host other than this machine. It comes from a range
    /// reserved for documentation, so no real service could answer there by chance.
    /// </summary>
    [Theory]
    [InlineData(null, "Cloud Reco init error NoServiceAddress")]
    [InlineData("http://192.0.2.1:8080", "Cloud Reco init error InsecureServiceAddress")]
    public void Service_without_a_usable_address_gives_the_initialisation_error_without_network(string? address, string line)
    {
        var settings = new RecognitionSettings { ServiceAddress = address is null ? null : new Uri(address), AccessKey = LoopbackService.Key };
        using var world = RecognitionWorld.LoadCheckScene(settings, out var log);
        world.Frames(2);
        Assert.Equal([line], log.Texts);
    }

    [Fact]
    public async Task A_refused_key_is_an_initialisation_error_and_the_key_is_in_no_log_line_or_dump()
    {
        await using var service = await LoopbackService.StartAsync();
        const string wrongKey = "wrong-key-7d2a";
        using var world = RecognitionWorld.LoadCheckScene(service.Settings(key: wrongKey), out var log);
        world.Frames(3);

        Assert.Equal(["Cloud Reco init error InvalidKey"], log.Texts);
        // Joining the settings to the text calls their ToString, so the log, the scene dump and
        // the printed settings are all searched for the key at once.
        string everything = string.Join("\n", log.Texts) + SceneDumper.ToJson(world) + world.Options.Recognition;
        Assert.DoesNotContain(wrongKey, everything);
    }

    [Fact]
    public async Task Service_stopped_while_scanning_gives_an_update_error_per_query()
    {
        // Not declared with await using, because the service has to live through initialisation
        // and then stop in the middle of the test.
        var service = await LoopbackService.StartAsync();
        using var world = RecognitionWorld.LoadCheckScene(service.Settings(), out var log);
        world.Frames(2);
        await service.DisposeAsync();

        world.Tracking.Recognise("ar1_target");
        world.Frames(3);
        Assert.Equal(["Cloud Reco initialized", "Cloud Reco update error ServiceUnavailable"], log.Texts);
        // A failed query does not end scanning, unlike a failed initialisation, which leaves
        // IsScanning false.
        Assert.True(world.Component<CloudRecognition>("cloud").IsScanning);
    }

    /// <summary>A stand-in service that checks keys like the real one but answers queries badly.</summary>
    [Theory]
    [InlineData("garbage", "Cloud Reco update error MalformedAnswer")]
    [InlineData("incomplete", "Cloud Reco update error MalformedAnswer")]
    [InlineData("huge", "Cloud Reco update error MalformedAnswer")]
    [InlineData("error", "Cloud Reco update error ServiceUnavailable")]
    [InlineData("slow", "Cloud Reco update error Timeout")]
    [InlineData("refuse", "Cloud Reco update error InvalidKey")]
    public async Task Bad_answers_to_a_query_become_update_errors(string mode, string line)
    {
        // The slow answer is late because its query's time runs out while the server holds it, not by a race with the wall clock.
        var clock = new FakeTimeProvider();
        await using var service = await LoopbackService.StartAsync(app => app.MapPost("/recognition", async (HttpContext c) =>
        {
            var query = await c.Request.ReadFromJsonAsync<RecognitionQuery>(RecognitionProtocol.Json);
            // A query without a signature gets a well-formed "not found" in every mode. Only a
            // query that carries one meets the bad answer.
            if (query?.Signature is null) return Results.Json(new RecognitionAnswer(false), RecognitionProtocol.Json);
            switch (mode)
            {
                case "slow":
                    // Moving the fake clock on by the full timeout makes the client give up. The
                    // endless delay then ends by cancellation when the request is aborted, so the
                    // return after it is never reached.
                    clock.Advance(LoopbackService.Timeout);
                    await Task.Delay(Timeout.Infinite, c.RequestAborted);
                    return Results.Ok();
                case "garbage": return Results.Text("<html>not json</html>", "application/json");
                case "incomplete": return Results.Json(new { found = true, name = "ar1_target" });
                // This is valid JSON saying "not found", but the padding alone is MaxBodyBytes
                // long, so with the text around it the body is over the limit and must count as
                // malformed.
                case "huge": return Results.Text("{\"found\":false,\"pad\":\"" + new string('x', RecognitionProtocol.MaxBodyBytes) + "\"}", "application/json");
                case "error": return Results.StatusCode(503);
                // Serves the "refuse" mode: a 401 after a successful initialisation is an update
                // error, not an init error.
                default: return Results.StatusCode(401);
            }
        }));
        using var world = RecognitionWorld.LoadCheckScene(service.Settings(clock: clock), out var log);
        world.Frames(1);
        world.Tracking.Recognise("ar1_target");
        world.Frames(2);

        Assert.Equal(["Cloud Reco initialized", line], log.Texts);
        Assert.Empty(world.Tracking.Finder.Tracked);
    }

    [Fact]
    public async Task An_unknown_picture_gets_no_result_and_no_error()
    {
        await using var service = await LoopbackService.StartAsync();
        using var world = RecognitionWorld.Load("""
            { "objects": [
              { "id": "cloud", "components": [ { "type": "CloudRecognition" }, { "type": "SimpleCloudRecoEventHandler" } ] },
              { "id": "p", "components": [ { "type": "PrintedTarget", "fields": { "targetName": "stranger" } } ] } ] }
            """, service.Settings(), out var log);
        world.Frames(1);
        world.Tracking.Recognise("stranger");
        world.Frames(3);
        // "Not found" is a normal answer: it adds no line to the log, and the component stays
        // enabled to go on looking.
        Assert.Equal(["Cloud Reco initialized"], log.Texts);
        Assert.True(world.Component<CloudRecognition>("cloud").Enabled);
    }

    [Fact]
    public async Task Without_waiting_for_answers_the_result_still_arrives_on_a_later_frame()
    {
        await using var service = await LoopbackService.StartAsync();
        // AwaitAnswers is not set, so an answer may arrive some frames after its query. The fake
        // clock is never advanced, so a slow machine cannot run the query into its timeout.
        var settings = new RecognitionSettings
        {
            ServiceAddress = service.Address,
            AccessKey = LoopbackService.Key,
            Timeout = LoopbackService.Timeout,
            Clock = new FakeTimeProvider(),
        };
        using var world = RecognitionWorld.LoadCheckScene(settings, out var log);
        var cloud = world.Component<CloudRecognition>("cloud");
        // Scanning must have begun before the target is shown. FramesUntil returns quietly when
        // its frames run out, so the assertions at the end are what catch a result that never
        // came.
        world.FramesUntil(() => cloud.IsScanning);
        world.Tracking.Recognise("ar1_target");
        world.Frames(1);
        world.FramesUntil(() => !cloud.Enabled);

        Assert.False(cloud.Enabled);
        Assert.Single(world.Tracking.Finder.Tracked);
        Assert.Equal(["Cloud Reco initialized"], log.Texts);
    }
}
