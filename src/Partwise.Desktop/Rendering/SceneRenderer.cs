using System.Numerics;
using Partwise.Host;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;
using Partwise.Host.Tracking;
using Raylib_cs;

namespace Partwise.Desktop.Rendering;

/// <summary>
/// Draws every shown object that holds a mesh, from the main camera. With a real camera its picture
/// fills the window behind the scene, the scene is drawn with the camera's projection, and the
/// scene's stand-ins for the real world (<see cref="RealWorld"/>) are left out.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>The background when the scene has no main camera.</summary>
    public static readonly Rgba NoCameraBackground = new(0.08f, 0.08f, 0.09f);

    // The native side culls this face; a mirrored view turns the scene's front faces into GL back faces.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly GpuMeshCache _meshes = new();
    private readonly LitMaterial _material = new();
    private readonly SceneOrder _order = new();
    private readonly CameraBackdrop _backdrop = new();

    public void Draw(World world, Vector2 screenSize)
    {
        var camera = world.MainCamera;
        var feed = world.Tracking.CameraFeed;
        var picture = world.Tracking.CameraFrame;
        Raylib.ClearBackground(feed is not null ? Color.Black : (camera?.Background ?? NoCameraBackground).ToColor());
        if (picture is not null) _backdrop.Draw(picture, screenSize);
        if (camera is null) return;

        var t = camera.Transform;
        var view = ViewMatrices.View(t.Position, t.Rotation);
        // The camera's projection, the one its rays use; the field of view's own matrix while no real lens drives it.
        var projection = camera.RealLens is { } lens
            ? ViewMatrices.Perspective(lens, camera.Near, camera.Far)
            : ViewMatrices.Perspective(camera.FieldOfView, screenSize.X / MathF.Max(screenSize.Y, 1f), camera.Near, camera.Far);

        // The 3D mode is only a frame for the matrices: it saves the 2D projection and brings it back.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(ViewMatrices.ForNative(projection));
        Rlgl.SetMatrixModelView(ViewMatrices.ForNative(view));
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        // Over a camera picture the scene is drawn on the picture only, not over the bars beside it.
        bool clipped = camera.RealLens is not null;
        if (clipped)
        {
            var (corner, size) = camera.RealLens!.PictureOnScreen;
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginScissorMode((int)MathF.Round(corner.X), (int)MathF.Round(corner.Y), (int)MathF.Round(size.X), (int)MathF.Round(size.Y));
        }

        bool anyGhost = false;
        var objects = _order.Walk(world);
        // Over a camera picture the scene's stand-ins for the real world (the desk, the sheet) are left out,
        // and while the main sheet is lost, everything no seen sheet places.
        var tracking = world.Tracking;
        bool mainLost = feed is not null && tracking.MainPrintedTarget is { } main && !tracking.InView.Contains(main);
        bool Skipped(SceneObject o) => !o.ActiveInHierarchy
            || (feed is not null && (RealWorld.IsStandIn(o) || (mainLost && !RealWorld.FollowsSeenSheet(o, tracking.InView))));
        foreach (var o in objects)
        {
            if (Skipped(o)) continue;
            if (o.GetComponent<MeshHolder>() is not { Visible: true, Opacity: > 0 } holder) continue;
            if (holder.Opacity < 1f) anyGhost = true;
            else DrawHolder(o, holder);
        }
        // See-through parts (a step view's ghosts) go last, over the solid ones, without hiding what lies behind them.
        if (anyGhost)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var o in objects)
                if (!Skipped(o) && o.GetComponent<MeshHolder>() is { Visible: true, Opacity: > 0 and < 1f } holder) DrawHolder(o, holder);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(CullBack);
        if (clipped)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }
        Raylib.EndMode3D();
        _meshes.EndFrame();
    }

    private void DrawHolder(SceneObject o, MeshHolder holder)
    {
        if (holder.SharedMesh is not { } mesh) return;
        var pieces = _meshes.Get(mesh);
        if (pieces.Length == 0) return;
        var colour = holder.Colour;
        var emission = holder.Emission.ToVector3() + holder.Highlight.ToVector3();
        var material = _material.For(new Rgba(colour.R, colour.G, colour.B, colour.A * holder.Opacity).ToColor(), emission);
        var model = ViewMatrices.ForNative(o.Transform.LocalToWorld);
        foreach (var piece in pieces) Raylib.DrawMesh(piece, material, model);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _material.Dispose();
        _backdrop.Dispose();
    }
}
