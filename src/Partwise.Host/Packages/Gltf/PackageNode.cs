using System.Numerics;
using Partwise.Host.Scene;
using Mesh = Partwise.Host.Meshes.Mesh;

namespace Partwise.Host.Packages.Gltf;

/// <summary>A node to write into a package: its pose in scene coordinates, an optional mesh with its colours, extras and children.</summary>
public sealed class PackageNode(string name)
{
    public string Name { get; } = name;
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    public Mesh? Mesh { get; init; }
    public Rgba Colour { get; init; } = Rgba.White;
    public Rgba Emission { get; init; } = Rgba.Black;

    /// <summary>Written to the node's extras as "tag"; the loaded object carries it.</summary>
    public string? Tag { get; init; }
    public int? Layer { get; init; }
    public bool? Active { get; init; }
    public List<PackageNode> Children { get; init; } = [];
}
