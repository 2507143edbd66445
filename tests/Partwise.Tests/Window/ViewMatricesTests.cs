/*
 * Checks the view and perspective matrices by projecting world points and looking at signs: which
 * side of the centre a point lands on, whether it is in front of the camera, and which way a
 * triangle winds. Along places points relative to one turned camera, and ToNdc takes them through
 * both matrices.
 */
using System.Numerics;
using Partwise.Desktop.Rendering;

namespace Partwise.Tests.Window;

public sealed class ViewMatricesTests
{
    // A camera above and behind the origin, turned so that nothing about it is symmetric.
    private static readonly Vector3 CameraPosition = new(0.5f, 1.2f, -1.5f);
    private static readonly Quaternion CameraRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.5f, 0);

    private static Vector3 ToNdc(Vector3 world, out float w)
    {
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first in
        // the product.
        var viewProjection = ViewMatrices.View(CameraPosition, CameraRotation) * ViewMatrices.Perspective(55, 16f / 9f, 0.05f, 100f);
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        // Handed out before the division, which would hide the sign that tells front from behind.
        w = clip.W;
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    private static Vector3 Along(Vector3 axis, float distance) => CameraPosition + Vector3.Transform(axis, CameraRotation) * distance;

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]   // straight ahead: the centre
    [InlineData(0.5f, 0f, 1f, 0f)] // to the camera's right: right of centre
    [InlineData(0f, 0.5f, 0f, 1f)] // above: above the centre
    public void Points_land_where_a_left_handed_camera_sees_them(float right, float up, float expectX, float expectY)
    {
        var world = Along(Vector3.UnitZ, 3) + Vector3.Transform(new Vector3(right, up, 0), CameraRotation);
        var ndc = ToNdc(world, out float w);
        Assert.True(w > 0, "the point is in front of the camera");
        // Rounding turns float noise around the centre into exactly 0; without it a value such as
        // 0.0000001 would have sign 1 and fail the straight-ahead case.
        Assert.Equal(MathF.Sign(expectX), MathF.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(MathF.Sign(expectY), MathF.Sign(MathF.Round(ndc.Y, 4)));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void A_point_behind_the_camera_is_behind_it_on_the_native_side()
    {
        ToNdc(Along(Vector3.UnitZ, -2), out float w);
        Assert.True(w < 0);
    }

    [Fact]
    public void A_front_face_reaches_the_screen_clockwise_so_the_scene_draws_cull_the_other_winding()
    {
        // Seen from the camera, a, b, c run clockwise: the scene's front-face winding.
        Vector3 centre = Along(Vector3.UnitZ, 3);
        Vector3 r = Vector3.Transform(Vector3.UnitX, CameraRotation), u = Vector3.Transform(Vector3.UnitY, CameraRotation);
        var a = ToNdc(centre - r + u, out _);
        var b = ToNdc(centre + r + u, out _);
        var c = ToNdc(centre + r - u, out _);
        // Twice the triangle's area, negative for clockwise with Y up. For corners (-1, 1), (1,
        // 1), (1, -1) it is 2 * -2 - 2 * 0 = -4.
        float signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        Assert.True(signedArea < 0, "clockwise on screen, which the native side counts as a back face");
    }
}
