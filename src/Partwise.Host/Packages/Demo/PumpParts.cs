using System.Numerics;
using Partwise.Host.Packages.Gltf;
using Partwise.Host.Scene;

namespace Partwise.Host.Packages.Demo;

/// <summary>
/// The parts of the second trainer's equipment, a small coolant pump unit about 0.2 × 0.1 ×
/// 0.12 scene units on the printed target: a base frame, the motor, the pump head with its
/// inlet and outlet, the filter housing with its cartridge and cap, and the guard over the
/// coupling. Each part is stored at its place in the unit, relative to the target's origin.
/// </summary>
internal sealed class PumpParts : PartShapes
{
    private static readonly Rgba Frame = Hex("#5B6770");
    private static readonly Rgba Motor = Hex("#2F5E8C");
    private static readonly Rgba Casting = Hex("#9AA3AB");
    private static readonly Rgba Dark = Hex("#26282B");
    private static readonly Rgba Filter = Hex("#E8DFC4");
    private static readonly Rgba Guard = Hex("#E3B21C");
    private static readonly Rgba Copper = Hex("#B87333");

    /// <summary>The package files of the pump and the asset each holds, in file order.</summary>
    public static readonly (string File, string[] Assets)[] Files =
    [
        ("pump-frame.glb", ["Frame"]),
        ("pump-motor.glb", ["Motor"]),
        ("pump-head.glb", ["Head", "Inlet", "Outlet"]),
        ("pump-filter.glb", ["FilterHousing", "Cartridge", "FilterCap"]),
        ("pump-guard.glb", ["Guard"]),
    ];

    public PackageNode Part(string name) => name switch
    {
        "Frame" => Solid(name, null, Frame, new(0.2f, 0.008f, 0.12f), new(0, 0.004f, 0),
            Corners(0.09f, 0.05f, p => Round("foot", 0.006f, 0.004f, Dark, p + new Vector3(0, -0.002f, 0)))),
        "Motor" => Round(name, 0.028f, 0.08f, Motor, new(-0.05f, 0.038f, 0), Vector3.UnitX,
            children: [Solid("terminal box", null, Dark, new(0.03f, 0.014f, 0.024f), new(-0.05f, 0.072f, 0)),
                       Round("shaft", 0.004f, 0.02f, Casting, new(-0.0f, 0.038f, 0), Vector3.UnitX)]),
        "Head" => Round(name, 0.03f, 0.03f, Casting, new(0.035f, 0.038f, 0), Vector3.UnitX),
        "Inlet" => Round(name, 0.008f, 0.04f, Copper, new(0.055f, 0.038f, 0), Vector3.UnitX),
        "Outlet" => Round(name, 0.007f, 0.04f, Copper, new(0.035f, 0.082f, 0)),
        "FilterHousing" => Round(name, 0.018f, 0.05f, Casting, new(0.075f, 0.033f, 0.035f)),
        "Cartridge" => Round(name, 0.013f, 0.045f, Filter, new(0.075f, 0.036f, 0.035f)),
        "FilterCap" => Round(name, 0.02f, 0.008f, Dark, new(0.075f, 0.062f, 0.035f)),
        "Guard" => Solid(name, null, Guard, new(0.03f, 0.05f, 0.05f), new(0.0f, 0.04f, 0),
            [Solid("slot", null, Dark, new(0.031f, 0.004f, 0.03f), new(0.0f, 0.05f, 0))]),
        _ => throw new ArgumentException($"there is no pump part '{name}'", nameof(name)),
    };
}
