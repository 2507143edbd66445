/*
 * Turns a well-formed file into one altered copy per call of Mutate. A draw picks either a change
 * to the raw bytes or container fields, or an edit of the JSON: Split takes the file apart,
 * EditJson changes the tree, the tree becomes text, large pieces are spliced in and Join builds a
 * new container. The draws all come from the Random passed in, so the same seed with the same
 * calls gives the same variants. The splice list and the cached node texts are instance state
 * without locks, so calls must come one at a time.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Partwise.Tests.Reliability;

/// <summary>
/// Makes hostile variants of a binary glTF file: cut and flipped bytes, container fields that
/// lie (lengths that claim gigabytes, chunks out of order), and edits of the JSON that aim at
/// the reader's weak spots (indices and counts out of range, accessors past their buffers,
/// external and oversized data URIs, node cycles, deep nesting, values of the wrong kind).
/// </summary>
internal sealed class GlbMutator(Random random)
{
    private const uint JsonType = 0x4E4F534A;
    private const uint BinaryType = 0x004E4942;

    private static readonly JsonSerializerOptions Deep = new() { MaxDepth = 10_000 };
    /// <summary>
    /// The serializer writes these characters unescaped, so the placeholder appears in the finished
    /// text exactly as it was made.
    /// </summary>
    private const string SplicePrefix = "@splice-";
    private readonly Dictionary<(int, bool), string> _nodeLists = [];

    private readonly List<string> _splices = [];

    /// <summary>A placeholder that the finished text replaces by <paramref name="text"/>.</summary>
    private JsonNode Splice(string text)
    {
        _splices.Add(text);
        return JsonValue.Create(SplicePrefix + (_splices.Count - 1));
    }

    /// <summary>
    /// For a count of 3, a chain is [{"children":[1]},{"children":[2]},{}] and a list is
    /// [{},{},{}]. The last node of a chain gets no child, so its indices stay in range.
    /// </summary>
    private string ManyNodes(int count, bool chain)
    {
        if (_nodeLists.TryGetValue((count, chain), out var known)) return known;
        var text = new StringBuilder("[");
        for (int i = 0; i < count; i++)
            text.Append(i > 0 ? "," : "").Append(chain && i + 1 < count ? $"{{\"children\":[{i + 1}]}}" : "{}");
        return _nodeLists[(count, chain)] = text.Append(']').ToString();
    }

    private static readonly string[] Collections =
        ["nodes", "meshes", "accessors", "bufferViews", "buffers", "images", "materials", "textures", "samplers", "scenes", "skins", "animations", "cameras"];

    /// <summary>
    /// Used for buffers and for images. The last entry is well-formed base64: its 4096 characters
    /// decode to 3072 bytes, whatever length the buffer claims.
    /// </summary>
    private static readonly string[] ExternalUris =
        ["../../../../etc/hostname", "/etc/hostname", "file:///etc/hostname", "http://127.0.0.1:9/x.bin", "https://192.0.2.1/x.png",
         "x.bin", "..%2f..%2fetc%2fhostname", "C:\\Windows\\win.ini", "\\\\server\\share\\x.bin", "data:", "data:;base64,@@@@",
         "data:application/octet-stream;base64," + new string('A', 4096)];

    /// <summary>A hostile variant of <paramref name="original"/>; the name says what was done, for a failure message.</summary>
    public (byte[] Bytes, string What) Mutate(byte[] original)
    {
        // Cases 0 to 3 take one draw in ten each; the other six in ten edit the JSON. Adding a
        // case or a draw shifts the random sequence, so an old seed then gives other variants.
        switch (random.Next(10))
        {
            case 0: return (original[..random.Next(original.Length)], "truncated");
            case 1: return (Flip(original, original.Length), "bytes flipped");
            // The limit counts the 12-byte file header and the 8-byte chunk header before the
            // JSON, so flips can land in those as well.
            case 2: return (Flip(original, Math.Min(original.Length, 20 + JsonLength(original))), "JSON bytes flipped");
            case 3: return Container(original);
            default:
                var (json, binary) = Split(original);
                string what = EditJson(json);
                if (random.Next(4) == 0) what += ", then " + EditJson(json);
                string text = json.ToJsonString(Deep);
                // Large pieces go in as text: building them as nodes would cost more than decoding them.
                for (int i = 0; i < _splices.Count; i++) text = text.Replace($"\"{SplicePrefix}{i}\"", _splices[i], StringComparison.Ordinal);
                // A text's index is the number in its placeholder, so emptying the list restarts
                // the numbering at 0 for the next variant and lets the large texts go.
                _splices.Clear();
                return (Join(Encoding.UTF8.GetBytes(text), binary), what);
        }
    }

    private byte[] Flip(byte[] original, int limit)
    {
        // The caller mutates the same originals again and again, so the flips must go into a copy.
        var bytes = (byte[])original.Clone();
        int flips = 1 + random.Next(8);
        for (int i = 0; i < flips; i++) bytes[random.Next(limit)] = (byte)random.Next(256);
        return bytes;
    }

    /// <summary>
    /// Needs a well-formed original, because the JSON length read from it locates the binary chunk.
    /// Without a binary chunk the guards of cases 2, 3 and 5 fail and those draws fall to the
    /// default, so half of the draws then change the version.
    /// </summary>
    private (byte[], string) Container(byte[] original)
    {
        var bytes = (byte[])original.Clone();
        int jsonLength = JsonLength(original);
        int binaryAt = 20 + jsonLength;
        // Cast to int, these become -1, 2,147,483,640 and -1,073,741,824: two turn negative, and
        // one stays positive but overflows once more than 7 is added.
        uint huge = random.Next(3) switch { 0 => uint.MaxValue, 1 => 0x7FFFFFF8, _ => 0xC0000000 };
        switch (random.Next(8))
        {
            case 0: Write(bytes, 8, huge); return (bytes, $"total length {huge}");
            case 1: Write(bytes, 12, huge); return (bytes, $"JSON chunk length {huge}");
            case 2 when binaryAt + 8 <= bytes.Length: Write(bytes, binaryAt, huge); return (bytes, $"binary chunk length {huge}");
            case 3 when binaryAt + 8 <= bytes.Length:
                Write(bytes, 16, BinaryType);
                Write(bytes, binaryAt + 4, JsonType);
                return (bytes, "chunk types swapped");
            case 4:
                Write(bytes, 12, (uint)random.Next(0, jsonLength + 8));
                return (bytes, "JSON chunk length off");
            case 5 when binaryAt + 8 <= bytes.Length:
                Write(bytes, binaryAt + 4, (uint)random.Next());
                return (bytes, "unknown binary chunk type");
            case 6:
                var longer = new byte[bytes.Length + 4096];
                bytes.CopyTo(longer, 0);
                random.NextBytes(longer.AsSpan(bytes.Length));
                // The header's total is made to agree with the longer file, so the junk itself is
                // the only thing wrong.
                Write(longer, 8, (uint)longer.Length);
                return (longer, "junk after the chunks");
            default:
                // The range includes 2, the version Join writes, so about one draw in four leaves
                // such a file unchanged.
                Write(bytes, 4, (uint)random.Next(0, 4));
                return (bytes, "other version");
        }
    }

    /// <summary>
    /// Changes the tree in place and returns what was done. The fuzz test counts cases by the first
    /// word of that text, so rewording it regroups the counts. When the part to edit is missing,
    /// the text says so instead.
    /// </summary>
    private string EditJson(JsonObject root)
    {
        switch (random.Next(12))
        {
            case 0:
            {
                var leaf = PickLeaf(root);
                if (leaf is null) return "nothing to edit";
                var value = HostileValue();
                Replace(leaf, value);
                return $"{leaf.GetPath()} = {Short(value)}";
            }
            case 1:
            {
                var items = Items(root, "accessors");
                if (items.Count == 0) return "no accessors";
                var a = (JsonObject)items[random.Next(items.Count)]!;
                string key = Pick("count", "byteOffset", "bufferView", "componentType");
                // The values probe sign and overflow: a count of 1,073,741,824 elements of 4 bytes
                // is 2^32 bytes, which wraps to 0 in 32-bit arithmetic.
                a[key] = Pick<JsonNode>(int.MaxValue, 2_000_000_000, 1_073_741_824, -1, 1e12, 4_294_967_295L);
                return $"accessor {key} huge";
            }
            case 2:
            {
                var items = Items(root, "bufferViews");
                if (items.Count == 0) return "no views";
                var v = (JsonObject)items[random.Next(items.Count)]!;
                string key = Pick("byteLength", "byteOffset", "byteStride", "buffer");
                v[key] = Pick<JsonNode>(int.MaxValue, -4, 1, 3, 255, 252, 4_294_967_295L, 0);
                return $"buffer view {key} off";
            }
            case 3:
            {
                var buffers = Items(root, "buffers");
                if (buffers.Count == 0) return "no buffers";
                var b = (JsonObject)buffers[random.Next(buffers.Count)]!;
                string uri = ExternalUris[random.Next(ExternalUris.Length)];
                b["uri"] = uri;
                if (random.Next(2) == 0) b["byteLength"] = Pick<JsonNode>(int.MaxValue, 2_000_000_000, 3);
                return $"buffer uri {Short(uri)}";
            }
            case 4:
            {
                Items(root, "images").Add(new JsonObject { ["uri"] = ExternalUris[random.Next(ExternalUris.Length)], ["name"] = "B1" });
                return "external image";
            }
            case 5:
            {
                var nodes = Items(root, "nodes");
                if (nodes.Count < 2) return "too few nodes";
                // The two draws may be equal, in which case the node becomes its own child.
                int a = random.Next(nodes.Count), b = random.Next(nodes.Count);
                ((JsonObject)nodes[a]!)["children"] = new JsonArray(b);
                ((JsonObject)nodes[b]!)["children"] = new JsonArray(a);
                return $"node cycle {a} <-> {b}";
            }
            case 6:
            {
                // System.Text.Json reads 64 levels by default, so even the smallest depth goes
                // past that.
                int depth = Pick(65, 200, 5000);
                var nodes = Items(root, "nodes");
                if (nodes.Count == 0) return "no nodes";
                ((JsonObject)nodes[random.Next(nodes.Count)]!)["extras"] = Splice(new string('[', depth) + new string(']', depth));
                return $"extras nested {depth} deep";
            }
            case 7:
            {
                // Many nodes, each a child of the one before: a long chain, or a wide flat list.
                int count = Pick(70, 1000, 70_000);
                bool chain = random.Next(2) == 0;
                root["nodes"] = Splice(ManyNodes(count, chain));
                // The scene names only node 0. In a chain that reaches every node, one level
                // deeper each time; in a list the other nodes belong to no scene.
                root["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) });
                root["scene"] = 0;
                return $"{count} nodes as a {(chain ? "chain" : "list")}";
            }
            case 8:
            {
                var meshes = Items(root, "meshes");
                if (meshes.Count == 0) return "no meshes";
                var primitive = meshes[random.Next(meshes.Count)]!["primitives"]?.AsArray().FirstOrDefault() as JsonObject;
                if (primitive is null) return "no primitive";
                string key = Pick("indices", "material", "mode");
                primitive[key] = Pick<JsonNode>(-1, 99_999, 0, 1, 4, 6, 7);
                return $"primitive {key} off";
            }
            case 9:
            {
                var nodes = Items(root, "nodes");
                if (nodes.Count == 0) return "no nodes";
                var node = (JsonObject)nodes[random.Next(nodes.Count)]!;
                node.Remove("translation");
                node.Remove("rotation");
                node.Remove("scale");
                // A float holds 1e38, but the product of two such values overflows to infinity;
                // 1e-45 rounds to the smallest positive float.
                node["matrix"] = new JsonArray([.. Enumerable.Range(0, 16).Select(i => (JsonNode)Pick(0.0, 1.0, 1e38, -1e38, 1e-45))]);
                return "odd matrix";
            }
            case 10:
            {
                string name = Collections[random.Next(Collections.Length)];
                var items = Items(root, name);
                if (items.Count == 0) return $"no {name}";
                // Later items move down one place while references stay as they are. With three
                // meshes and the second removed, index 1 names the former third and index 2 points
                // past the end.
                items.RemoveAt(random.Next(items.Count));
                return $"one of {name} removed";
            }
            default:
            {
                root["extensionsRequired"] = new JsonArray(Pick("KHR_draco_mesh_compression", "EXT_meshopt_compression", "KHR_texture_basisu", "unknown_extension"));
                return "extension required";
            }
        }
    }

    private JsonNode? HostileValue() => random.Next(14) switch
    {
        0 => -1,
        1 => 0,
        2 => int.MaxValue,
        3 => 4_294_967_295L,
        4 => 1e300,
        5 => 0.5,
        6 => "",
        7 => new string('x', 100_000),
        8 => null,
        9 => true,
        10 => new JsonArray(),
        11 => new JsonObject(),
        12 => random.Next(1, 100),
        _ => new JsonArray([.. Enumerable.Range(0, 50).Select(_ => (JsonNode)random.Next(-2, 100))]),
    };

    /// <summary>
    /// Collects scalars only: JSON nulls and empty containers add nothing. Each leaf is equally
    /// likely, so the parts of the file with the most values are edited most often.
    /// </summary>
    private JsonValue? PickLeaf(JsonNode root)
    {
        var leaves = new List<JsonValue>();
        void Walk(JsonNode? n)
        {
            switch (n)
            {
                case JsonObject o: foreach (var (_, v) in o) Walk(v); break;
                case JsonArray a: foreach (var v in a) Walk(v); break;
                case JsonValue v: leaves.Add(v); break;
            }
        }
        Walk(root);
        return leaves.Count == 0 ? null : leaves[random.Next(leaves.Count)];
    }

    private static void Replace(JsonNode leaf, JsonNode? value)
    {
        switch (leaf.Parent)
        {
            case JsonObject o: o[leaf.GetPropertyName()] = value; break;
            case JsonArray a: a[leaf.GetElementIndex()] = value; break;
        }
    }

    /// <summary>
    /// Anything that is not an array, a splice placeholder included, is replaced by a new empty
    /// array attached to the root. An edit that then reports "no nodes" has still left an empty
    /// list in the file.
    /// </summary>
    private static JsonArray Items(JsonObject root, string name)
    {
        if (root[name] is JsonArray a) return a;
        var fresh = new JsonArray();
        root[name] = fresh;
        return fresh;
    }

    /// <summary>
    /// The arguments are converted on each call, so a chosen JsonNode is new and has no parent yet;
    /// a node that already has one cannot be attached again.
    /// </summary>
    private T Pick<T>(params T[] choices) => choices[random.Next(choices.Length)];

    private string Pick(params string[] choices) => choices[random.Next(choices.Length)];

    private static string Short(object? value)
    {
        string text = value switch { null => "null", JsonNode n => n.ToJsonString(), _ => value.ToString()! };
        return text.Length <= 40 ? text : text[..37] + "...";
    }

    /// <summary>
    /// Meant for originals only: a file under 16 bytes throws, and a length above int.MaxValue
    /// comes out negative.
    /// </summary>
    private static int JsonLength(byte[] glb) => (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));

    private static void Write(byte[] bytes, int at, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), value);

    /// <summary>The JSON of a well-formed file, and its binary chunk's bytes.</summary>
    public static (JsonObject Json, byte[] Binary) Split(byte[] glb)
    {
        int jsonLength = JsonLength(glb);
        var json = JsonNode.Parse(glb.AsSpan(20, jsonLength))!.AsObject();
        int at = 20 + jsonLength;
        // A file that ends after the JSON gives an empty array. Otherwise the second chunk is
        // taken whatever its type says, and its padding is part of the result.
        byte[] binary = at + 8 <= glb.Length ? glb.AsSpan(at + 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(at))).ToArray() : [];
        return (json, binary);
    }

    /// <summary>A file of the two chunks, padded to four bytes as the format wants.</summary>
    public static byte[] Join(byte[] json, byte[] binary)
    {
        // Rounds up to a multiple of four: 5 becomes 8 and 4 stays 4. With 5 bytes of JSON and 3
        // of binary the total is 12 + 8 + 8 + 8 + 4 = 40.
        int jsonLength = (json.Length + 3) / 4 * 4;
        int binaryLength = (binary.Length + 3) / 4 * 4;
        int total = 12 + 8 + jsonLength + (binary.Length > 0 ? 8 + binaryLength : 0);
        var bytes = new byte[total];
        Write(bytes, 0, 0x46546C67);
        Write(bytes, 4, 2);
        Write(bytes, 8, (uint)total);
        Write(bytes, 12, (uint)jsonLength);
        Write(bytes, 16, JsonType);
        json.CopyTo(bytes, 20);
        // Spaces after the JSON are legal whitespace, where zero bytes would break the parse. The
        // binary chunk's padding keeps the zeros of the new array.
        bytes.AsSpan(20 + json.Length, jsonLength - json.Length).Fill((byte)' ');
        if (binary.Length > 0)
        {
            Write(bytes, 20 + jsonLength, (uint)binaryLength);
            Write(bytes, 24 + jsonLength, BinaryType);
            binary.CopyTo(bytes, 28 + jsonLength);
        }
        return bytes;
    }
}
