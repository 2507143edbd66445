/*
 * Checks a package's JSON step by step and boils its buffer views and accessors down to small
 * layout records, which the census and the accessor reader look up by index instead of reading the
 * JSON again. Parse comes first, and Run then takes the root element. The order inside Run
 * matters: the node count feeds the scene check, buffer lengths feed the views, view layouts feed
 * the accessors, and the number of views feeds the images. Later steps read values without checks
 * of their own where an earlier step has proved them. Nothing is kept between calls, and a refusal
 * is a PackageFormatException naming the item at fault.
 */
using System.Text.Json;

namespace Partwise.Host.Packages.Gltf;

/// <summary>
/// Checks the JSON of a package before anything is built from it: bounded nesting and counts,
/// a proper node tree (indices in range, one parent each, no cycles, bounded depth), no
/// external URIs, and every accessor inside its buffer view and every view inside its buffer.
/// These checks are what keep hostile files from recursing without end, reading outside the
/// file or allocating without bound.
/// </summary>
internal static class GltfJsonCheck
{
    public const int MaxJsonDepth = 64;
    public const int MaxNodes = 65_536;
    /// <summary>
    /// Separate from the JSON nesting limit, because nodes name their children by index in one flat
    /// list: a very deep tree, or a cycle, can be written in shallow JSON.
    /// </summary>
    public const int MaxNodeDepth = 64;
    /// <summary>
    /// Applied to each list on its own, not to their sum. Nodes have the lower limit above.
    /// </summary>
    public const int MaxItems = 1_000_000;

    /// <summary>Parses the JSON chunk with bounded nesting; the caller disposes the document.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> json)
    {
        // Malformed JSON and nesting past the limit both arrive as JsonException, so both become a
        // package error here. The exception counts lines and bytes from zero, hence the + 1 in the
        // message.
        try
        {
            // The document reads from the memory it is given rather than from a copy, so those
            // bytes must stay unchanged until the caller disposes it.
            return JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxJsonDepth });
        }
        catch (JsonException e)
        {
            // The reader's text quotes the bad token, which may be long and hold line breaks.
            throw new PackageFormatException($"its JSON does not parse at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {GltfJson.OneLine(e.Message)}");
        }
    }

    /// <summary>Runs the checks; returns the layout they read, so the decoder need not read it again.</summary>
    public static GltfLayout Run(JsonElement root, int binaryLength)
    {
        // The steps below call TryGetProperty on the root, which throws InvalidOperationException
        // on anything but an object.
        if (root.ValueKind != JsonValueKind.Object) throw new PackageFormatException("its JSON is not an object");
        CheckRequiredExtensions(root);
        int nodeCount = CheckNodes(root);
        CheckScenes(root, nodeCount);
        var bufferLengths = CheckBuffers(root, binaryLength);
        var views = CheckBufferViews(root, bufferLengths);
        var accessors = CheckAccessors(root, views);
        CheckImages(root, views.Length);
        return new GltfLayout(views, accessors);
    }

    /// <summary>Extensions a reader must understand to read the file at all: only quantized attributes (normalised or whole-number vertex data) are read.</summary>
    private static readonly string[] ReadableExtensions = ["KHR_mesh_quantization"];

    private static void CheckRequiredExtensions(JsonElement root)
    {
        // An absent list reads as empty and passes. An entry that is not text is replaced by its
        // description, such as "the number 5", which matches no readable extension and so is
        // refused by the same test.
        foreach (var extension in GltfJson.List(root, "extensionsRequired"u8, "the file"))
        {
            string name = extension.ValueKind == JsonValueKind.String ? GltfJson.String(extension, "extensionsRequired: an entry") : GltfJson.Kind(extension);
            if (!ReadableExtensions.Contains(name))
                throw Bad($"it requires the extension {name}, which packages do not use (export without compression)");
        }
    }

    private static int CheckNodes(JsonElement root)
    {
        var nodes = Array(root, "nodes"u8, MaxNodes);
        int count = nodes.GetArrayLength();
        // Holds the parent of each node, with -1 for none because 0 is a real node index. Its size
        // is bounded, as Array has already refused a list longer than MaxNodes.
        var parent = new int[count];
        System.Array.Fill(parent, -1);
        int i = 0;
        foreach (var node in nodes.EnumerateArray())
        {
            if (node.ValueKind != JsonValueKind.Object) throw Bad($"node {i} is {GltfJson.Kind(node)}, not an object");
            if (node.TryGetProperty("children"u8, out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw Bad($"node {i}: children is not a list");
                foreach (var c in children.EnumerateArray())
                {
                    int child = Index(c, count, new Where("node", i, "child"));
                    if (child == i) throw Bad($"node {i} is its own child");
                    // A node listed twice under the same parent is caught here too: the second
                    // mention finds the parent set by the first.
                    if (parent[child] != -1) throw Bad($"node {child} has two parents ({parent[child]} and {i})");
                    parent[child] = i;
                }
            }
            i++;
        }
        // Walk up from every node: a chain longer than the limit is too deep or a cycle.
        for (int n = 0; n < count; n++)
        {
            int depth = 0;
            // With one parent per node the way up is a single chain, so counting steps is enough
            // and no visited set is needed. A node with 64 ancestors passes and one with 65 is
            // refused; in a cycle the chain has no end, so the count passes the limit. The limit
            // also bounds the work to about 64 steps a node.
            for (int p = parent[n]; p != -1; p = parent[p])
                if (++depth > MaxNodeDepth) throw Bad($"node {n} is nested more than {MaxNodeDepth} levels deep, or its parents form a cycle");
        }
        return count;
    }

    private static void CheckScenes(JsonElement root, int nodeCount)
    {
        var scenes = Array(root, "scenes"u8, MaxItems);
        int count = scenes.GetArrayLength();
        // The default scene may be left out, but one that is named must exist, so a scene index in
        // a file without scenes is refused.
        if (root.TryGetProperty("scene"u8, out var scene)) Index(scene, count, "the default scene");
        var isChild = ChildFlags(root, nodeCount);
        int s = 0;
        foreach (var sc in scenes.EnumerateArray())
        {
            if (sc.ValueKind == JsonValueKind.Object && sc.TryGetProperty("nodes"u8, out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw Bad($"scene {s}: nodes is not a list");
                foreach (var n in list.EnumerateArray())
                {
                    int node = Index(n, nodeCount, new Where("scene", s, "node"));
                    // Scene entries must be roots. A walk that starts from the scene's list and
                    // follows children could otherwise reach the same node a second time, through
                    // its parent.
                    if (isChild[node]) throw Bad($"scene {s} lists node {node}, which is the child of another node");
                }
            }
            s++;
        }
    }

    private static bool[] ChildFlags(JsonElement root, int nodeCount)
    {
        var flags = new bool[nodeCount];
        if (!root.TryGetProperty("nodes"u8, out var nodes)) return flags;
        // Must run after CheckNodes, which has proved that each node is an object, each children
        // value a list and each child an index in range; GetInt32 and the array write rely on
        // that.
        foreach (var node in nodes.EnumerateArray())
            if (node.TryGetProperty("children"u8, out var children))
                foreach (var c in children.EnumerateArray()) flags[c.GetInt32()] = true;
        return flags;
    }

    private static long[] CheckBuffers(JsonElement root, int binaryLength)
    {
        var buffers = Array(root, "buffers"u8, MaxItems);
        var lengths = new long[buffers.GetArrayLength()];
        int i = 0;
        foreach (var b in buffers.EnumerateArray())
        {
            var what = new Where("buffer", i);
            // Comes first because it also proves the item is an object, which the property reads
            // after it need.
            RefuseExternal(b, what);
            long length = Length(b, "byteLength"u8, what);
            bool embedded = b.TryGetProperty("uri"u8, out _);
            // An embedded buffer's declared length is taken as written, since its text is not
            // decoded here. GltfAccessors.View compares each view with the decoded bytes when it
            // reads them.
            if (!embedded && length > binaryLength) throw Bad($"buffer {i} declares {length} bytes, the binary chunk holds {binaryLength}");
            lengths[i++] = length;
        }
        return lengths;
    }

    private static GltfViewLayout[] CheckBufferViews(JsonElement root, long[] bufferLengths)
    {
        var views = Array(root, "bufferViews"u8, MaxItems);
        var layouts = new GltfViewLayout[views.GetArrayLength()];
        int i = 0;
        foreach (var v in views.EnumerateArray())
        {
            var what = new Where("buffer view", i);
            int buffer = Index(Required(v, "buffer"u8, what), bufferLengths.Length, what with { Detail = "buffer" });
            long offset = Length(v, "byteOffset"u8, what, optional: true);
            long length = Length(v, "byteLength"u8, what);
            // Offset and length may each be as large as int.MaxValue, so they are added as longs.
            // Once the sum fits the buffer, whose length is itself at most int.MaxValue, the casts
            // to int below lose nothing.
            if (offset + length > bufferLengths[buffer]) throw Bad($"{what} ends past the end of buffer {buffer}");
            layouts[i++] = new GltfViewLayout(buffer, (int)offset, (int)length, ViewStride(v));
        }
        return layouts;
    }

    private static GltfAccessorLayout[] CheckAccessors(JsonElement root, GltfViewLayout[] views)
    {
        var accessors = Array(root, "accessors"u8, MaxItems);
        var layouts = new GltfAccessorLayout[accessors.GetArrayLength()];
        int i = 0;
        foreach (var a in accessors.EnumerateArray())
        {
            var what = new Where("accessor", i);
            if (a.ValueKind != JsonValueKind.Object) throw Bad($"{what} is {GltfJson.Kind(a)}, not an object");
            if (a.TryGetProperty("sparse"u8, out _)) throw Bad($"{what} is sparse, which packages do not use");
            long count = Length(a, "count"u8, what);
            var componentType = Required(a, "componentType"u8, what);
            int componentSize = ComponentSize(componentType, what);
            int components = Components(Required(a, "type"u8, what), what);
            if (!a.TryGetProperty("bufferView"u8, out var viewIndex)) throw Bad($"{what} has no buffer view");
            int view = Index(viewIndex, views.Length, what with { Detail = "buffer view" });
            long offset = Length(a, "byteOffset"u8, what, optional: true);
            long element = (long)componentSize * components;
            // A stride of 0 (none declared) or -1 (unreadable) is measured as tightly packed. One
            // shorter than the element is left to GltfAccessors.Open, which refuses it.
            long stride = views[view].Stride is > 0 and var s ? s : element;
            // The last element needs only its own bytes, not a whole stride. Three float VEC3s at
            // offset 4 with stride 16 need 4 + 16 × 2 + 12 = 48 bytes, not 52. Long arithmetic
            // holds the largest count times the largest stride. An empty accessor skips this test,
            // and GltfAccessors.Open still compares its offset with the view.
            if (count > 0 && offset + stride * (count - 1) + element > views[view].Length)
                throw Bad($"{what} reads past the end of buffer view {view}");
            // GetInt32 cannot fail here, as ComponentSize accepts only numbers it has read as an
            // int.
            layouts[i++] = new GltfAccessorLayout(view, (int)offset, (int)count, componentType.GetInt32(), components);
        }
        return layouts;
    }

    private static void CheckImages(JsonElement root, int viewCount)
    {
        var images = Array(root, "images"u8, MaxItems);
        int i = 0;
        foreach (var image in images.EnumerateArray())
        {
            RefuseExternal(image, new Where("image", i));
            // The view is optional, but one that is present must be in range: GltfCensus later
            // indexes the view layouts with it unchecked.
            if (image.TryGetProperty("bufferView"u8, out var view)) Index(view, viewCount, new Where("image", i, "buffer view"));
            i++;
        }
    }

    /// <summary>The declared stride; -1 for one the reader must refuse (it names the fault), 0 for none.</summary>
    private static int ViewStride(JsonElement v)
    {
        if (!v.TryGetProperty("byteStride"u8, out var s)) return 0;
        // A stride of 300 and a stride given as text both become -1. GltfAccessors.View then reads
        // the property again, so the text is refused by its kind and 300 by the range test, and
        // only if something reads that view.
        return s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out int stride) && stride is >= 0 and <= MaxStride ? stride : -1;
    }

    /// <summary>The largest stride a buffer view may declare.</summary>
    public const int MaxStride = 252;

    /// <summary>A package must carry its data: only embedded data URIs are accepted, never a file or web address.</summary>
    private static void RefuseExternal(JsonElement item, Where what)
    {
        if (item.ValueKind != JsonValueKind.Object) throw Bad($"{what} is {GltfJson.Kind(item)}, not an object");
        if (!item.TryGetProperty("uri"u8, out var uri)) return;
        string text = uri.ValueKind == JsonValueKind.String ? GltfJson.String(uri, what.ToString(), "uri") : "";
        // Looks at the scheme alone, in any letter case. Whether a buffer's data decodes is found
        // out when GltfAccessors first reads it.
        if (!text.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
            throw Bad($"{what} refers to an external file, which is refused (a package must be self-contained)");
    }

    private static JsonElement Array(JsonElement root, ReadOnlySpan<byte> name, int max)
    {
        if (!root.TryGetProperty(name, out var list)) return GltfJson.EmptyArray;
        if (list.ValueKind != JsonValueKind.Array) throw Bad($"{GltfJson.Name(name)} is not a list");
        // Callers size their arrays from this list's length, so the limit has to be applied before
        // they allocate.
        if (list.GetArrayLength() > max) throw Bad($"{list.GetArrayLength()} {GltfJson.Name(name)}; at most {max} are read");
        return list;
    }

    private static JsonElement Required(JsonElement item, ReadOnlySpan<byte> name, Where what) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty(name, out var value) ? value : throw Bad($"{what} has no {GltfJson.Name(name)}");

    /// <summary>
    /// Bounds and kind are tested together, and the kind then only chooses the message. Callers use
    /// the result as an array index without another check.
    /// </summary>
    private static int Index(JsonElement value, int count, Where what) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) && i >= 0 && i < count ? i : throw Bad(value.ValueKind == JsonValueKind.Number ? $"{what} index {value.GetRawText()} is out of range (0 to {count - 1})" : $"{what} index is {GltfJson.Kind(value)}, not a number");

    private static long Length(JsonElement item, ReadOnlySpan<byte> name, Where what, bool optional = false)
    {
        if (!item.TryGetProperty(name, out var value))
            return optional ? 0 : throw Bad($"{what} has no {GltfJson.Name(name)}");
        // Limited to int.MaxValue so that callers can narrow it to int, yet returned as long so
        // that they can add and multiply first. An explicit null is not an absent property: it is
        // refused even when the property is optional.
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long n) && n >= 0 && n <= int.MaxValue ? n : throw Bad($"{what}: {GltfJson.Name(name)} is {GltfJson.Kind(value)}, not a valid size");
    }

    /// <summary>
    /// A value that is not a whole number becomes 0, which no case accepts, so it gets the same
    /// error as an unknown code. As only these six codes pass, the 4-byte default in GltfAccessors
    /// stands for just 5125 and 5126.
    /// </summary>
    private static int ComponentSize(JsonElement value, Where what) =>
        (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int type) ? type : 0) switch
        {
            5120 or 5121 => 1,
            5122 or 5123 => 2,
            5125 or 5126 => 4,
            _ => throw Bad($"{what}: component type {Shown(value, what)} is unknown"),
        };

    /// <summary>Compared in place as UTF-8: reading each accessor's type as text would allocate for every one.</summary>
    private static int Components(JsonElement value, Where what) =>
        value.ValueKind != JsonValueKind.String ? throw Bad($"{what}: type {Shown(value, what)} is unknown")
        : value.ValueEquals("VEC3"u8) ? 3
        : value.ValueEquals("VEC2"u8) ? 2
        : value.ValueEquals("SCALAR"u8) ? 1
        : value.ValueEquals("VEC4"u8) || value.ValueEquals("MAT2"u8) ? 4
        : value.ValueEquals("MAT3"u8) ? 9
        : value.ValueEquals("MAT4"u8) ? 16
        : throw Bad($"{what}: type {Shown(value, what)} is unknown");

    /// <summary>A value as an error shows it: numbers and text as written (text may hold bytes that are no text), the rest by kind.</summary>
    private static string Shown(JsonElement value, Where what) =>
        value.ValueKind == JsonValueKind.String ? $"\"{GltfJson.String(value, what.ToString(), "a value")}\"" : GltfJson.Kind(value);

    /// <summary>
    /// Returns the exception rather than throwing it, so that callers can write "throw Bad(...)"
    /// inside conditional and switch expressions.
    /// </summary>
    private static PackageFormatException Bad(string reason) => new(reason);

    /// <summary>The item a check is about, made into text only for an error: most packages have none, and many items.</summary>
    private readonly record struct Where(string Kind, int Number = -1, string? Detail = null)
    {
        /// <summary>
        /// Lets a plain string such as "the default scene" be passed where an item is expected; it
        /// has no number.
        /// </summary>
        public static implicit operator Where(string kind) => new(kind);

        /// <summary>
        /// Accessor 4 with the detail "buffer view" reads "accessor 4: buffer view", to which Index
        /// adds its own words, such as "index 9 is out of range".
        /// </summary>
        public override string ToString() => (Number < 0 ? Kind : $"{Kind} {Number}") + (Detail is null ? "" : $": {Detail}");
    }
}
