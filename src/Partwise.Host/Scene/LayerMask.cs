/*
 * Packs layer numbers into one 32-bit value, so membership is a single bit test.
 */
namespace Partwise.Host.Scene;

/// <summary>A set of scene layers, one bit per layer (0 to 31).</summary>
public readonly record struct LayerMask(uint Bits)
{
    public static readonly LayerMask Nothing = new(0u);
    public static readonly LayerMask Everything = new(uint.MaxValue);

    /// <summary>
    /// The range test comes first because a uint shift uses only the low five bits: 32 would test
    /// bit 0.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Bits & (1u << layer)) != 0;

    public static LayerMask FromLayers(IEnumerable<int> layers)
    {
        uint bits = 0;
        foreach (int layer in layers)
        {
            if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), $"layer {layer} is not between 0 and 31");
            bits |= 1u << layer;
        }
        return new LayerMask(bits);
    }

    public override string ToString() => $"0x{Bits:X8}";
}
