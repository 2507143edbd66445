using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Partwise.Host.Meshes;

namespace Partwise.Host.Packages.Gltf;

/// <summary>
/// Reads accessors straight out of the file's binary chunk (or an embedded data buffer) into the
/// arrays a mesh keeps: tightly packed data is one pass, anything else (strides, integers,
/// normalised values) is converted element by element first. Every read is bounds-checked.
/// </summary>
internal sealed class GltfAccessors(GltfTables tables, GltfLayout layout, ReadOnlyMemory<byte> binary)
{
    private readonly Dictionary<int, byte[]> _embedded = [];

    // One decoded array per accessor (and one copy per image view), however many primitives or
    // images name it: meshes share their arrays, and a mesh never writes into one. Kept by index
    // in arrays the size of the file's accessor list, which cost less than dictionaries.
    private Vector3[]?[]? _vector3s;
    private Bounds?[]? _bounds;
    private Vector2[]?[]? _vector2s;
    private (int[] Values, uint Largest)?[]? _indices;
    private (ushort[] Values, uint Largest)?[]? _shortIndices;
    private readonly Dictionary<int, byte[]> _views = [];

    private T[] Slots<T>(ref T[]? slots) => slots ??= new T[tables.List("accessors").Length];

    /// <summary>Vectors with Z mirrored into the scene's handedness, and (when asked for) their box.</summary>
    public Vector3[] Vector3s(int index, string what, out Bounds bounds, bool withBounds = false)
    {
        var a = Open(index, what, components: 3);
        var cache = Slots(ref _vector3s);
        var boxes = Slots(ref _bounds);
        if (cache[index] is { } known)
        {
            if (withBounds) boxes[index] ??= BoundsOf(known);
            bounds = boxes[index] ?? default;
            return known;
        }
        var values = GC.AllocateUninitializedArray<Vector3>(a.Count);
        if (a.IsPacked(EncodingFloat))
            bounds = VertexKernels.CopyMirrored(MemoryMarshal.Cast<byte, Vector3>(a.Bytes[..(a.Count * 12)]), values, withBounds);
        else
        {
            a.Convert(MemoryMarshal.Cast<Vector3, float>(values.AsSpan()));
            bounds = VertexKernels.CopyMirrored(values, values, withBounds);
        }
        if (withBounds) boxes[index] = bounds;
        return cache[index] = values;
    }

    private static Bounds BoundsOf(ReadOnlySpan<Vector3> values)
    {
        if (values.Length == 0) return default;
        Vector3 min = values[0], max = values[0];
        foreach (var v in values) (min, max) = (Vector3.Min(min, v), Vector3.Max(max, v));
        return Bounds.FromMinMax(min, max);
    }

    public Vector2[] Vector2s(int index, string what)
    {
        var a = Open(index, what, components: 2);
        var cache = Slots(ref _vector2s);
        if (cache[index] is { } known) return known;
        var values = GC.AllocateUninitializedArray<Vector2>(a.Count);
        if (a.IsPacked(EncodingFloat)) MemoryMarshal.Cast<byte, Vector2>(a.Bytes[..(a.Count * 8)]).CopyTo(values);
        else a.Convert(MemoryMarshal.Cast<Vector2, float>(values.AsSpan()));
        return cache[index] = values;
    }

    /// <summary>Triangle indices with their winding reversed for the mirrored axis, each checked against the vertices.</summary>
    public int[] Indices(int index, int vertexCount, string what)
    {
        var a = Open(index, what, components: 1);
        var cache = Slots(ref _indices);
        var (values, largest) = cache[index] ??= ReadIndices(a, what);
        Check(values.Length, largest, vertexCount, a.ComponentType, index, what);
        return values;
    }

    /// <summary>
    /// Packed 16-bit triangle indices kept 16-bit, reversed and checked as <see cref="Indices"/>
    /// does; nothing when the accessor holds indices of another kind.
    /// </summary>
    public ushort[]? ShortIndices(int index, int vertexCount, string what)
    {
        var a = Open(index, what, components: 1);
        if (!a.IsPacked(EncodingUShort)) return null;
        var cache = Slots(ref _shortIndices);
        var (values, largest) = cache[index] ??= ReadShortIndices(a);
        Check(values.Length, largest, vertexCount, a.ComponentType, index, what);
        return values;
    }

    /// <summary>
    /// Every index names a vertex, and none is the largest value of its type: glTF keeps that
    /// one for restarting a strip, which triangle lists may not hold. The largest index read is
    /// that value exactly when any index is.
    /// </summary>
    private static void Check(int count, uint largest, int vertexCount, int componentType, int accessor, string what)
    {
        if (count == 0) return;
        uint restart = componentType switch { EncodingUByte => byte.MaxValue, EncodingUShort => ushort.MaxValue, _ => uint.MaxValue };
        if (largest == restart)
            throw new PackageFormatException($"{what}: accessor {accessor} holds {restart}, the primitive-restart value, which indices may not use");
        if (largest >= (uint)vertexCount)
            throw new PackageFormatException($"{what}: index {largest} is past the {vertexCount} vertices");
    }

    private static (ushort[] Values, uint Largest) ReadShortIndices(Accessor a)
    {
        var values = GC.AllocateUninitializedArray<ushort>(a.Count);
        return (values, VertexKernels.CopyReversed(MemoryMarshal.Cast<byte, ushort>(a.Bytes[..(a.Count * 2)]), values));
    }

    private static (int[] Values, uint Largest) ReadIndices(Accessor a, string what)
    {
        var values = GC.AllocateUninitializedArray<int>(a.Count);
        if (a.IsPacked(EncodingUInt)) return (values, VertexKernels.CopyReversed(MemoryMarshal.Cast<byte, int>(a.Bytes[..(a.Count * 4)]), values));
        if (a.IsPacked(EncodingUByte)) return (values, VertexKernels.WidenReversed(a.Bytes[..a.Count], values));
        if (a.ComponentType is EncodingUByte or EncodingUShort && !a.Normalized) a.ConvertIndices(values);
        else throw new PackageFormatException($"{what} are not unsigned integers");
        return (values, VertexKernels.CopyReversed(values, values));
    }

    /// <summary>The bytes of a buffer view as an array of their own, one for all the images that name it.</summary>
    public byte[] ViewBytes(int index, string what)
    {
        if (!_views.TryGetValue(index, out var bytes)) _views[index] = bytes = View(index, what, out _).ToArray();
        return bytes;
    }

    /// <summary>The bytes of a buffer view (from its first byte) and its declared stride.</summary>
    public ReadOnlySpan<byte> View(int index, string what, out int stride)
    {
        var view = tables.Item("bufferViews", index, what);
        // The checks read the view; only a stride they could not read is read again, for its error.
        var (buffer, offset, length, declared) = layout.Views[index];
        stride = declared >= 0 ? declared : GltfJson.Int(view, "byteStride"u8, 0, what);
        var bytes = Buffer(buffer, what);
        if (offset > bytes.Length - length || stride is < 0 or > GltfJsonCheck.MaxStride)
            throw new PackageFormatException($"{what}: buffer view {index} lies outside its buffer");
        return bytes.Slice(offset, length);
    }

    private ReadOnlySpan<byte> Buffer(int index, string what)
    {
        var buffer = tables.Item("buffers", index, what);
        // Most packages have one buffer, the binary chunk: its name is made only when it is not.
        if (!buffer.TryGetProperty("uri"u8, out _) || GltfJson.Text(buffer, "uri"u8, $"buffer {index}") is not { } uri) return binary.Span;
        if (!_embedded.TryGetValue(index, out var bytes)) _embedded[index] = bytes = DataUri.Decode(uri, $"buffer {index}").Bytes;
        return bytes;
    }

    private Accessor Open(int index, string what, int components)
    {
        var json = tables.Item("accessors", index, what);
        // The checks found a known component type and shape, a count and an offset, and no sparse data.
        var (viewIndex, offset, count, type, shape) = layout.Accessors[index];
        int size = type switch { 5120 or 5121 => 1, 5122 or 5123 => 2, _ => 4 };
        if (shape != components)
            throw new PackageFormatException($"{what} are {GltfJson.String(json.GetProperty("type"u8), what, "type")}, not {Shape(components)}");
        var view = View(viewIndex, what, out int stride);
        int element = size * components;
        if (stride == 0) stride = element;
        if (count < 0 || offset < 0 || offset > view.Length || stride < element
            || (count > 0 && (long)stride * (count - 1) + element > view.Length - offset))
            throw new PackageFormatException($"{what} read past the end of their buffer view");
        return new Accessor(view[offset..], count, stride, type, components, GltfJson.Flag(json, "normalized"u8, what));
    }

    private static string Shape(int components) => components == 1 ? "single numbers" : $"{components}-component vectors";

    private const int EncodingUByte = 5121, EncodingUShort = 5123, EncodingUInt = 5125, EncodingFloat = 5126;

    private readonly ref struct Accessor(ReadOnlySpan<byte> bytes, int count, int stride, int componentType, int components, bool normalized)
    {
        public readonly ReadOnlySpan<byte> Bytes = bytes;
        public readonly int Count = count, Stride = stride, ComponentType = componentType, Components = components;
        public readonly bool Normalized = normalized;

        private int ComponentSize => ComponentType switch { 5120 or 5121 => 1, 5122 or 5123 => 2, _ => 4 };

        public bool IsPacked(int encoding) => ComponentType == encoding && !Normalized && Stride == ComponentSize * Components;

        /// <summary>Element by element into floats, scaling normalised integers to 0…1 (or -1…1).</summary>
        public void Convert(Span<float> into)
        {
            int size = ComponentSize;
            for (int i = 0; i < Count; i++)
                for (int c = 0; c < Components; c++)
                    into[i * Components + c] = Component(Bytes.Slice(i * Stride + c * size, size));
        }

        public void ConvertIndices(Span<int> into)
        {
            for (int i = 0; i < Count; i++)
            {
                var at = Bytes[(i * Stride)..];
                into[i] = ComponentType == EncodingUByte ? at[0] : BinaryPrimitives.ReadUInt16LittleEndian(at);
            }
        }

        private float Component(ReadOnlySpan<byte> b) => (ComponentType, Normalized) switch
        {
            (5126, _) => BinaryPrimitives.ReadSingleLittleEndian(b),
            (5120, false) => (sbyte)b[0],
            (5120, true) => MathF.Max((sbyte)b[0] / 127f, -1f),
            (5121, false) => b[0],
            (5121, true) => b[0] / 255f,
            (5122, false) => BinaryPrimitives.ReadInt16LittleEndian(b),
            (5122, true) => MathF.Max(BinaryPrimitives.ReadInt16LittleEndian(b) / 32767f, -1f),
            (5123, false) => BinaryPrimitives.ReadUInt16LittleEndian(b),
            (5123, true) => BinaryPrimitives.ReadUInt16LittleEndian(b) / 65535f,
            (_, false) => BinaryPrimitives.ReadUInt32LittleEndian(b),
            _ => BinaryPrimitives.ReadUInt32LittleEndian(b) / (float)uint.MaxValue,
        };
    }
}
