using System.Numerics;
using Partwise.Desktop.Rendering;
using Partwise.Vision;

namespace Partwise.Tests.LiveCamera;

public class CameraProjectionTests
{
    /// <summary>
    /// A scene point in front of the camera is drawn where the camera's picture shows it: its
    /// picture coordinate from the intrinsics (vision axes: y down), fitted into the window.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1)]        // bars at the sides
    [InlineData(1280, 1280, 0, 0, 1)]       // bars above and below
    [InlineData(1280, 720, 0.2f, 0.1f, 0.8f)]
    [InlineData(800, 600, -0.3f, -0.15f, 1.5f)]
    public void A_point_lands_on_the_window_where_the_picture_shows_it(int windowWidth, int windowHeight, float x, float y, float z)
    {
        var k = new CameraIntrinsics(640, 480, 600, 590, 335, 228, [0, 0, 0, 0, 0]);
        var screen = new Vector2(windowWidth, windowHeight);
        var toClip = ViewMatrices.View(Vector3.Zero, Quaternion.Identity) * ViewMatrices.Perspective(CameraProjection.Of(k, screen, LensSource.Calibrated), 0.05f, 100);

        var clip = Vector4.Transform(new Vector4(x, y, z, 1), toClip);
        var drawn = new Vector2((clip.X / clip.W + 1) / 2 * screen.X, (1 - clip.Y / clip.W) / 2 * screen.Y);

        float scale = MathF.Min(screen.X / k.Width, screen.Y / k.Height);
        var offset = (screen - new Vector2(k.Width, k.Height) * scale) / 2;
        var picture = new Vector2((float)(k.Fx * x / z + k.Cx), (float)(k.Fy * -y / z + k.Cy));
        var expected = offset + (picture + new Vector2(0.5f)) * scale;
        Assert.True(Vector2.Distance(drawn, expected) < 0.01f, $"drawn at {drawn}, the picture has it at {expected}");
        Assert.InRange(clip.Z / clip.W, -1, 1);
    }
}
