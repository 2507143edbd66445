/*
 * Builds the node trees of the enclosure's parts out of boxes and cylinders. Part picks a part by
 * name and spells most of them out in place, while the private helpers make those that are
 * mirrored, repeated or need computed positions. Housing calls Part again without tags, as
 * DemoPackages does for its stage boxes. Child positions are given in the same enclosure
 * coordinates as the parent's, not as offsets from it. The measurements lean on each other: the
 * walls stand on the base's top at y = 0.006 and end at the lid's underside at 0.076.
 */
using System.Numerics;
using Partwise.Host.Packages.Gltf;
using Partwise.Host.Scene;
using Mesh = Partwise.Host.Meshes.Mesh;

namespace Partwise.Host.Packages.Demo;

/// <summary>
/// The parts of the demo equipment, a small modular electronics enclosure about 0.24 × 0.08 ×
/// 0.16 scene units that stands on the printed target (0.3 × 0.2) at the scene origin, desk at
/// y = 0. Each part is stored at its assembled position, so a clone kept at its world pose
/// lands where it belongs.
/// </summary>
internal sealed class EnclosureParts : PartShapes
{
    /// <summary>
    /// Named colours are shared between parts, so changing one recolours its other users too: Steel
    /// covers the base B1 and both brackets.
    /// </summary>
    private static readonly Rgba Steel = Hex("#8A9199");
    private static readonly Rgba Aluminium = Hex("#C3C8CD");
    private static readonly Rgba Panel = Hex("#3E5F7F");
    private static readonly Rgba Dark = Hex("#26282B");
    private static readonly Rgba Board = Hex("#1F7A3A");
    private static readonly Rgba Brass = Hex("#B8963E");
    /// <summary>
    /// Colours the label on B7; the stripes of DemoPackages.RatingPlate repeat this value as a
    /// literal and do not follow a change here.
    /// </summary>
    private static readonly Rgba Warning = Hex("#E3B21C");

    /// <summary>Makes a part by name: B1 to B17.</summary>
    public PackageNode Part(string name, string? tag) => name switch
    {
        "B1" => Solid(name, tag, Steel, new(0.24f, 0.006f, 0.16f), new(0, 0.003f, 0),
            Corners(0.105f, 0.065f, p => Round("boss", 0.006f, 0.004f, Brass, p + new Vector3(0, 0.008f, 0)))),
        "B2" => Solid(name, tag, Aluminium, new(0.012f, 0.012f, 0.15f), new(-0.1f, 0.012f, 0)),
        "B3" => Solid(name, tag, Aluminium, new(0.012f, 0.012f, 0.15f), new(0.1f, 0.012f, 0)),
        "B4" => SidePanel(name, tag, -0.118f),
        "B5" => SidePanel(name, tag, 0.118f),
        "B6" => Solid(name, tag, Panel, new(0.232f, 0.07f, 0.004f), new(0, 0.041f, 0.078f),
            [Solid("socket", null, Dark, new(0.03f, 0.02f, 0.006f), new(-0.07f, 0.03f, 0.078f)),
             Solid("port", null, Dark, new(0.02f, 0.012f, 0.006f), new(-0.03f, 0.03f, 0.078f))]),
        "B7" => Solid(name, tag, Dark, new(0.06f, 0.035f, 0.05f), new(-0.06f, 0.0235f, 0.04f),
            [Solid("label", null, Warning, new(0.04f, 0.001f, 0.03f), new(-0.06f, 0.0415f, 0.04f)),
             Solid("switch", null, Hex("#C62828"), new(0.008f, 0.012f, 0.006f), new(-0.045f, 0.025f, 0.0135f))]),
        "B8" => Fan(name, tag),
        "B9" => Solid(name, tag, Panel, new(0.232f, 0.07f, 0.004f), new(0, 0.041f, -0.078f),
            [Lamp("power light", Hex("#2ECC40"), new(0.08f, 0.06f, -0.081f)),
             Lamp("fault light", Hex("#FF4136"), new(0.095f, 0.06f, -0.081f)),
             Round("knob", 0.008f, 0.006f, Dark, new(-0.08f, 0.04f, -0.082f), Vector3.UnitX)]),
        "B10" => Solid(name, tag, Panel, new(0.24f, 0.004f, 0.16f), new(0, 0.078f, 0)),
        "B11" => Bracket(name, tag, -1),
        "B12" => Bracket(name, tag, 1),
        "B13" => Solid(name, tag, Board, new(0.09f, 0.002f, 0.07f), new(0.03f, 0.02f, -0.02f),
            [Solid("processor", null, Dark, new(0.02f, 0.003f, 0.02f), new(0.02f, 0.0225f, -0.02f)),
             Solid("memory", null, Dark, new(0.03f, 0.003f, 0.008f), new(0.05f, 0.0225f, -0.005f)),
             Solid("header", null, Brass, new(0.04f, 0.006f, 0.004f), new(0.03f, 0.024f, -0.05f))]),
        "B14" => Solid(name, tag, Hex("#5C6066"), new(0.012f, 0.01f, 0.12f), new(-0.02f, 0.011f, 0)),
        "B15" => new PackageNode(name) { Tag = tag, Children = Corners(0.11f, 0.07f, p => Screw(p + new Vector3(0, 0.082f, 0))) },
        "B16" => Solid(name, tag, Dark, new(0.1f, 0.008f, 0.012f), new(0, 0.1f, 0),
            [Solid("post", null, Dark, new(0.008f, 0.018f, 0.012f), new(-0.046f, 0.089f, 0)),
             Solid("post", null, Dark, new(0.008f, 0.018f, 0.012f), new(0.046f, 0.089f, 0))]),
        "B17" => Round(name, 0.004f, 0.06f, Dark, new(0.1f, 0.11f, 0.06f), tag: tag,
            children: [Round("tip", 0.006f, 0.006f, Hex("#C62828"), new(0.1f, 0.143f, 0.06f))]),
        _ => throw new ArgumentException($"there is no part '{name}'", nameof(name)),
    };

    /// <summary>The complete closed housing: base, sides, back, front and lid.</summary>
    public PackageNode Housing(string name) => new(name)
    {
        Children = [.. ((string[])["B1", "B4", "B5", "B6", "B9", "B10"]).Select(p => Part(p, null))],
    };

    /// <summary>
    /// At x = ±0.118 the 0.004 thick wall ends flush with the base's edge at ±0.12. The vents sit
    /// at y = 0.03, 0.044 and 0.058 and are 0.001 thicker than the wall, so they show 0.0005 proud
    /// on both faces.
    /// </summary>
    private PackageNode SidePanel(string name, string? tag, float x) =>
        Solid(name, tag, Panel, new(0.004f, 0.07f, 0.16f), new(x, 0.041f, 0),
            [.. Enumerable.Range(0, 3).Select(i => Solid("vent", null, Dark, new(0.005f, 0.006f, 0.1f), new(x, 0.03f + i * 0.014f, 0)))]);

    private PackageNode Fan(string name, string? tag)
    {
        // Each blade is tilted about its own length first, then turned by i quarter turns, because
        // the right-hand quaternion applies first. Its centre goes round by the same angle: i = 1
        // gives (0.06, 0.047, 0.066).
        var blades = Enumerable.Range(0, 4).Select(i => new PackageNode("blade")
        {
            Mesh = Box(new(0.018f, 0.006f, 0.002f)),
            Colour = Dark,
            Position = new Vector3(0.06f, 0.035f, 0.066f) + Vector3.Transform(new Vector3(0.012f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2 * i)),
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2 * i) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f),
        });
        // The body's face lies at z = 0.065, so blades centred at 0.066 show only because their
        // tilt carries their edges through it.
        return Solid(name, tag, Hex("#4A4D52"), new(0.05f, 0.05f, 0.01f), new(0.06f, 0.035f, 0.07f),
            [Round("hub", 0.008f, 0.008f, Dark, new(0.06f, 0.035f, 0.064f), Vector3.UnitX), .. blades]);
    }

    /// <summary>
    /// Side must be -1 or 1; it mirrors the bracket about x = 0.
    /// </summary>
    private PackageNode Bracket(string name, string? tag, int side)
    {
        // Puts the foot between 0.07 and 0.1 from the middle, resting on the rail B2 or B3, whose
        // top is at y = 0.018.
        float x = side * 0.085f;
        // The offset 0.0135 is half the foot's width less half the upright's, 0.015 - 0.0015,
        // which keeps their outer faces flush.
        return Solid(name, tag, Steel, new(0.03f, 0.003f, 0.04f), new(x, 0.0195f, -0.03f),
            [Solid("upright", null, Steel, new(0.003f, 0.03f, 0.04f), new(x + side * 0.0135f, 0.0345f, -0.03f))]);
    }

    /// <summary>
    /// The shaft hangs 0.0075 below the head's centre, half of each height (0.0015 + 0.006), so the
    /// two meet without a gap.
    /// </summary>
    private PackageNode Screw(Vector3 at) =>
        Round("screw", 0.0045f, 0.003f, Aluminium, at, children: [Round("shaft", 0.0018f, 0.012f, Aluminium, at - new Vector3(0, 0.0075f, 0))]);

    /// <summary>
    /// The quarter turn about X points the cylinder's end out of the front panel, and emission
    /// equal to the colour makes it look lit.
    /// </summary>
    private PackageNode Lamp(string name, Rgba colour, Vector3 at) =>
        new(name) { Mesh = Shape("lamp", () => Shapes.Cylinder("lamp", 0.003f, 0.004f, 12)), Colour = colour, Emission = colour, Position = at, Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) };
}
