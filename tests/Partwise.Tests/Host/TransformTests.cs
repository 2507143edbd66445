/*
 * Checks the arithmetic of transforms: world pose against local pose, the order in which turns
 * combine, and moves along an object's own axes. Results are compared through two helpers that
 * allow for float rounding, since equal poses seldom come out bit for bit the same. Angles go in
 * as degrees through Euler, and expected values are built from System.Numerics quaternions, whose
 * product applies the right-hand factor first.
 */
using System.Numerics;
using Partwise.Host.Scene;
using Partwise.Tests.Support;

namespace Partwise.Tests.Host;

public class TransformTests
{
    /// <summary>
    /// A NaN anywhere makes the comparison false, so it fails the test instead of slipping through.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q are the same rotation, so the sign of the dot product is dropped. For unit
    /// quaternions the dot is the cosine of half the angle between them, so 0.99999 allows about
    /// half a degree.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(0.5f, 3f, 2f)]
    public void Set_parent_keeps_the_world_pose_under_a_moved_turned_scaled_parent(float sx, float sy, float sz)
    {
        var world = TestWorld.Create(out _);
        var anchor = world.CreateObject("anchor");
        anchor.Transform.LocalPosition = new Vector3(1, 2, 3);
        anchor.Transform.LocalRotation = Euler.ToQuaternion(0, 90, 0);
        anchor.Transform.LocalScale = new Vector3(sx, sy, sz);
        var child = world.CreateObject("model");
        child.Transform.LocalPosition = new Vector3(0.3f, 0.1f, -0.2f);
        child.Transform.LocalRotation = Euler.ToQuaternion(0, 90, 0); // turned like the parent, so the scale stays axis-aligned
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        // The world pose has to be read before the reparenting, which rewrites the local values it
        // comes from.
        Vector3 position = child.Transform.Position;
        Quaternion rotation = child.Transform.Rotation;
        Vector3 scale = child.Transform.LossyScale;

        child.Transform.SetParent(anchor.Transform, keepWorldPose: true);

        Assert.Same(anchor.Transform, child.Transform.Parent);
        AssertClose(position, child.Transform.Position);
        AssertSameRotation(rotation, child.Transform.Rotation);
        AssertClose(scale, child.Transform.LossyScale);
        // The world scale of 2 is divided by the parent's scale on each axis: under (0.5, 3, 2)
        // the local scale becomes (4, 0.667, 1).
        AssertClose(new Vector3(2 / sx, 2 / sy, 2 / sz), child.Transform.LocalScale);
        // Moving the parent now carries the child along.
        anchor.Transform.LocalPosition += Vector3.UnitY;
        AssertClose(position + Vector3.UnitY * 1, child.Transform.Position);
    }

    [Fact]
    public void Turning_about_own_axes_multiplies_on_the_right_and_world_axes_on_the_left()
    {
        var world = TestWorld.Create(out _);
        var t = world.CreateObject("o").Transform;
        t.LocalRotation = Euler.ToQuaternion(90, 0, 0);

        t.Rotate(new Vector3(0, 30, 0), Space.Self);
        AssertSameRotation(Euler.ToQuaternion(90, 0, 0) * Euler.ToQuaternion(0, 30, 0), t.LocalRotation);

        // Starts again from the same turn, so the two results differ only in the side the new turn
        // is multiplied on.
        t.LocalRotation = Euler.ToQuaternion(90, 0, 0);
        t.Rotate(new Vector3(0, 30, 0), Space.World);
        AssertSameRotation(Euler.ToQuaternion(0, 30, 0) * Euler.ToQuaternion(90, 0, 0), t.Rotation);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y_and_positive_y_turns_forward_toward_right()
    {
        var q = Euler.ToQuaternion(20, 30, 40);
        // Read from right to left: Z is applied first, then X, then Y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30 * MathF.PI / 180)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20 * MathF.PI / 180)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 40 * MathF.PI / 180);
        AssertSameRotation(expected, q);
        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, 90, 0)));
        // The way back is in degrees, where rounding errors are larger numbers, hence the wider
        // tolerance.
        AssertClose(new Vector3(20, 30, 40), Euler.FromQuaternion(q), 1e-3f);
    }

    [Fact]
    public void Moving_along_own_axes_follows_the_turn_and_ignores_scale()
    {
        var world = TestWorld.Create(out _);
        var t = world.CreateObject("o").Transform;
        t.LocalScale = new Vector3(3, 3, 3);
        t.Rotate(new Vector3(0, 90, 0));
        t.Translate(new Vector3(0, 0, -1));
        // A quarter turn about Y carries -Z to -X. The distance stays 1, not 3, because the
        // object's own scale must not stretch its moves.
        AssertClose(new Vector3(-1, 0, 0), t.Position);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var world = TestWorld.Create(out _);
        var a = world.CreateObject("a");
        var b = world.CreateObject("b", a.Transform);
        // b already hangs under a, so accepting this would close a loop with no top.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
