using System.Net.Http.Json;
using Partwise.Behaviours.Recognition;
using Partwise.Desktop.Server;
using Partwise.Host.Data;
using Partwise.Host.Running;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;

namespace Partwise.Tests.Recognition;

/// <summary>A run's own service, as `run` starts it: sightings ask by signature first, and the index is built at the first picture.</summary>
public sealed class RunServiceTests
{
    /// <summary>
    /// The check scene's sheet as the pattern the database's entry names (found by its signature),
    /// and as the database's own picture file (whose signature no entry has: found by its picture).
    /// </summary>
    [Theory]
    [InlineData("pattern:ar1-desk", "waiting")]
    [InlineData("targets/ar1_target.png", "ready")]
    public async Task A_sheet_is_recognised_and_the_index_is_built_only_for_a_picture(string picture, string indexAfter)
    {
        await using var server = await PackageServer.StartAsync(Path.Combine(Repo.Content, "packages"),
            configure: LocalServices.Recognition(Repo.Content, LoopbackService.Key, IndexStart.FirstPicture));
        var address = new Uri(server.BaseUrl);
        var own = LoopbackService.SettingsFor(address);
        var settings = new RecognitionSettings
        {
            ServiceAddress = address,
            AccessKey = own.AccessKey,
            AwaitAnswers = true,
            Timeout = own.Timeout,
            Clock = own.Clock,
            SignatureFirst = true,
        };
        string scene = File.ReadAllText(RecognitionWorld.CheckScene).Replace("\"picture\": \"pattern:ar1-desk\"", $"\"picture\": \"{picture}\"", StringComparison.Ordinal);
        using var world = RecognitionWorld.Load(scene, settings, out var log);
        var script = Script.LoadFile(Path.Combine(Repo.Content, "scripts", "recognition-check.jsonl")).Prepare(world);
        var handler = world.Component<SimpleCloudRecoEventHandler>("cloud");

        HeadlessRunner.Run(world, new HeadlessRunOptions { Frames = 50 }, script);

        Assert.Equal("ar1_sinarmologisi:box-1", RecognitionWorld.Field(handler, "mTargetMetadata"));
        Assert.Empty(log.Errors);
        using var http = new HttpClient { BaseAddress = address };
        using var response = await http.GetAsync(RecognitionHealth.Path);
        Assert.Equal(indexAfter, (await response.Content.ReadFromJsonAsync<RecognitionHealth.Health>())!.Status);
    }
}
