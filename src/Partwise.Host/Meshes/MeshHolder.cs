using Partwise.Host.Scene;

namespace Partwise.Host.Meshes;

/// <summary>Holds the shared mesh that the renderer draws for an object, with its surface colours.</summary>
public sealed class MeshHolder : Component
{
    /// <summary>The mesh itself (shared with clones), not a copy; scene data gives it inline or as a primitive.</summary>
    [Stored("mesh")] public Mesh? SharedMesh { get; set; }

    /// <summary>
    /// Whether the renderer draws it. The tracking service clears it on the content of a target
    /// that the camera does not see, so that content stays active (its objects can be found).
    /// </summary>
    public bool Visible { get; set; } = true;

    /// <summary>Base colour of the surface.</summary>
    [Stored("colour")] public Rgba Colour { get; set; } = new(0.8f, 0.8f, 0.8f);

    /// <summary>Light the surface gives off itself (indicator lights).</summary>
    [Stored("emission")] public Rgba Emission { get; set; } = Rgba.Black;

    /// <summary>Light added on top of <see cref="Emission"/> while a step view points the part out; black: none.</summary>
    public Rgba Highlight { get; set; } = Rgba.Black;

    /// <summary>How solid the renderer draws it: 1 solid, 0 not drawn, between a see-through ghost (a step view sets it).</summary>
    public float Opacity { get; set; } = 1f;
}
