/*
 * Follows a reference picture from the search result that announces it to its bytes, with a
 * simulated camera world talking to a loopback service. The first test steps frames until scanning
 * starts, shows two targets and collects what the callback receives. The second skips recognition
 * and hands the component a result built by hand, whose picture lies at another address.
 */
using Partwise.Host.Tracking;
using Partwise.Tests.Support;

namespace Partwise.Tests.Recognition;

/// <summary>The simulated camera's query goes by picture, and the result carries the reference picture, fetched once.</summary>
public sealed class ReferencePictureTests
{
    /// <summary>
    /// The two targets differ in picture as well as name, and only the first picture is known to
    /// the service. No event handler component is present, so the test registers its own callback.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "id": "camera", "tag": "MainCamera", "transform": { "position": [0, 1, -5] }, "components": [ { "type": "Camera" } ] },
            { "id": "printed", "components": [ { "type": "PrintedTarget", "fields": { "targetName": "ar1_target", "width": 0.3, "height": 0.2, "picture": "pattern:ar1-desk" } } ] },
            { "id": "stranger", "components": [ { "type": "PrintedTarget", "fields": { "targetName": "stranger", "width": 0.3, "height": 0.2, "picture": "pattern:ar1-desk-reprint" } } ] },
            { "id": "cloud", "components": [ { "type": "CloudRecognition" } ] }
          ]
        }
        """;

    [Fact]
    public async Task A_recognised_target_brings_its_reference_picture_which_is_fetched_once()
    {
        await using var service = await LoopbackService.StartAsync();
        using var world = RecognitionWorld.Load(Scene, service.Settings(), out _);
        var cloud = world.Component<CloudRecognition>("cloud");
        var results = new List<SearchResult>();
        cloud.RegisterNewSearchResult(results.Add);
        world.FramesUntil(() => cloud.IsScanning);
        world.Tracking.Recognise("ar1_target");
        world.Tracking.Recognise("stranger"); // another picture: not found, whatever its name says
        // Waiting for a result alone could stop while the stranger's query is still open, and a
        // wrong second result would then arrive after the check for a single one.
        world.FramesUntil(() => results.Count > 0 && world.Tracking.InFlight == 0);

        var result = Assert.IsType<CloudSearchResult>(Assert.Single(results));
        Assert.Equal("ar1_target", result.TargetName);
        Assert.NotNull(result.ReferencePicture);
        byte[]? first = await cloud.ReferencePictureAsync(result);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(Repo.Content, "targets", "ar1_target.png")), first);
        // The same array instance, not just equal bytes, shows that the second call gave back the
        // kept picture.
        Assert.Same(first, await cloud.ReferencePictureAsync(result));
    }

    [Fact]
    public async Task A_reference_picture_elsewhere_than_the_service_is_not_fetched_with_the_key()
    {
        await using var service = await LoopbackService.StartAsync();
        using var world = RecognitionWorld.Load(Scene, service.Settings(), out _);
        var cloud = world.Component<CloudRecognition>("cloud");
        world.FramesUntil(() => cloud.IsScanning);
        var elsewhere = new CloudSearchResult("t", "id", "m", 0.3f, new Uri("http://127.0.0.2:9/recognition/targets/id.png"));
        Assert.Null(await cloud.ReferencePictureAsync(elsewhere));
    }
}
