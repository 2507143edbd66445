using System.Numerics;
using Partwise.Host.Packages.Gltf;
using Partwise.Host.Scene;
using Mesh = Partwise.Host.Meshes.Mesh;

namespace Partwise.Host.Packages.Demo;

/// <summary>
/// The shapes the demo equipment's parts are made of: boxes and cylinders with their children
/// given at assembled positions, each mesh made once and shared by the nodes that use it.
/// </summary>
internal abstract class PartShapes
{
    // One mesh per shape, shared by every node that uses it.
    private readonly Dictionary<string, Mesh> _meshes = [];

    /// <summary>
    /// A box whose children are given at their assembled positions in the scene; they are
    /// stored relative to the part, so the tree keeps that layout.
    /// </summary>
    protected PackageNode Solid(string name, string? tag, Rgba colour, Vector3 size, Vector3 at, IEnumerable<PackageNode>? children = null) =>
        new(name) { Tag = tag, Mesh = Box(size), Colour = colour, Position = at, Children = Relative(children, at) };

    protected PackageNode Round(string name, float radius, float height, Rgba colour, Vector3 at, Vector3? axis = null, string? tag = null, IEnumerable<PackageNode>? children = null) =>
        new(name)
        {
            Tag = tag,
            Mesh = Shape($"cylinder {radius} {height}", () => Shapes.Cylinder("cylinder", radius, height)),
            Colour = colour,
            Position = at,
            Rotation = axis is { } a ? Quaternion.CreateFromAxisAngle(Vector3.Cross(Vector3.UnitY, a) is var c && c.LengthSquared() > 0 ? Vector3.Normalize(c) : Vector3.UnitX, MathF.PI / 2) : Quaternion.Identity,
            Children = Relative(children, at),
        };

    private static List<PackageNode> Relative(IEnumerable<PackageNode>? children, Vector3 parentAt) =>
        children is null ? [] : [.. children.Select(c => Shift(c, -parentAt))];

    private static PackageNode Shift(PackageNode node, Vector3 by) => new(node.Name)
    {
        Tag = node.Tag,
        Mesh = node.Mesh,
        Colour = node.Colour,
        Emission = node.Emission,
        Position = node.Position + by,
        Rotation = node.Rotation,
        Scale = node.Scale,
        Children = node.Children,
    };

    protected Mesh Box(Vector3 size) => Shape($"box {size}", () => Shapes.Box("box", size));

    protected Mesh Shape(string key, Func<Mesh> make)
    {
        if (!_meshes.TryGetValue(key, out var mesh)) _meshes[key] = mesh = make();
        return mesh;
    }

    protected static List<PackageNode> Corners(float x, float z, Func<Vector3, PackageNode> make) =>
        [make(new(-x, 0, -z)), make(new(x, 0, -z)), make(new(-x, 0, z)), make(new(x, 0, z))];

    protected static Rgba Hex(string text) => Rgba.TryParseHex(text, out var c) ? c : throw new ArgumentException(text);
}
