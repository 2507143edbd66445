using System.Text;

namespace Partwise.Tests.Reliability;

/// <summary>
/// Small packages that name the same data many times over: each decodes to far more than its own
/// size unless the decoder shares what the file shares and counts what it would make first.
/// </summary>
internal static class AmplifyingPackages
{
    private const string Head = """{"asset":{"version":"2.0"},"scene":0,""";

    /// <summary><paramref name="nodes"/> root nodes, each showing one mesh of <paramref name="primitives"/> primitives over one triangle.</summary>
    public static byte[] ManyPrimitives(int nodes, int primitives)
    {
        var json = new StringBuilder(Head);
        json.Append($$"""
            "scenes":[{"nodes":[{{List(nodes, i => $"{i}")}}]}],
            "nodes":[{{List(nodes, i => $$"""{"mesh":0}""")}}],
            "meshes":[{"primitives":[{{List(primitives, _ => """{"attributes":{"POSITION":0}}""")}}]}],
            "buffers":[{"byteLength":36}],"bufferViews":[{"buffer":0,"byteLength":36}],
            "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"}]}
            """);
        return GlbMutator.Join(Encoding.UTF8.GetBytes(json.ToString()), Triangle(3));
    }

    /// <summary>
    /// One node of one mesh whose <paramref name="primitives"/> primitives all read the same
    /// <paramref name="vertices"/> positions (and normals, when given), each with its own triangle.
    /// </summary>
    public static byte[] SharedVertices(int vertices, int primitives, bool withNormals)
    {
        int vertexBytes = vertices * 12;
        string attributes = withNormals ? """{"POSITION":0,"NORMAL":1}""" : """{"POSITION":0}""";
        var json = new StringBuilder(Head);
        json.Append($$"""
            "scenes":[{"nodes":[0]}],"nodes":[{"name":"Shared","mesh":0}],
            "meshes":[{"primitives":[{{List(primitives, i => $$"""{"attributes":{{attributes}},"indices":{{i + 2}}}""")}}]}],
            "buffers":[{"byteLength":{{2 * vertexBytes + 12}}}],
            "bufferViews":[{"buffer":0,"byteLength":{{vertexBytes}}},{"buffer":0,"byteOffset":{{vertexBytes}},"byteLength":{{vertexBytes}}},{"buffer":0,"byteOffset":{{2 * vertexBytes}},"byteLength":12}],
            "accessors":[{"bufferView":0,"componentType":5126,"count":{{vertices}},"type":"VEC3"},{"bufferView":1,"componentType":5126,"count":{{vertices}},"type":"VEC3"},
              {{List(primitives, _ => """{"bufferView":2,"componentType":5125,"count":3,"type":"SCALAR"}""")}}]}
            """);
        var binary = new byte[2 * vertexBytes + 12];
        Triangle(3).CopyTo(binary, 0);
        BitConverter.GetBytes(1f).CopyTo(binary, vertexBytes + 8);
        new byte[] { 0, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0 }.CopyTo(binary, 2 * vertexBytes);
        return GlbMutator.Join(Encoding.UTF8.GetBytes(json.ToString()), binary);
    }

    /// <summary><paramref name="images"/> named images that all name one buffer view of <paramref name="viewBytes"/> bytes.</summary>
    public static byte[] ImagesOverOneView(int images, int viewBytes)
    {
        var json = new StringBuilder(Head);
        json.Append($$"""
            "scenes":[{"nodes":[]}],
            "images":[{{List(images, i => $$"""{"name":"label {{i}}","mimeType":"image/png","bufferView":0}""")}}],
            "buffers":[{"byteLength":{{viewBytes}}}],"bufferViews":[{"buffer":0,"byteLength":{{viewBytes}}}]}
            """);
        return GlbMutator.Join(Encoding.UTF8.GetBytes(json.ToString()), new byte[viewBytes]);
    }

    /// <summary><paramref name="count"/> accessors over one view of <paramref name="vertices"/> positions, each the mesh of a node of its own.</summary>
    public static byte[] AccessorsOverOneView(int count, int vertices)
    {
        var json = new StringBuilder(Head);
        json.Append($$"""
            "scenes":[{"nodes":[{{List(count, i => $"{i}")}}]}],
            "nodes":[{{List(count, i => $$"""{"mesh":{{i}}}""")}}],
            "meshes":[{{List(count, i => $$$"""{"primitives":[{"attributes":{"POSITION":{{{i}}}}}]}""")}}],
            "buffers":[{"byteLength":{{vertices * 12}}}],"bufferViews":[{"buffer":0,"byteLength":{{vertices * 12}}}],
            "accessors":[{{List(count, _ => $$"""{"bufferView":0,"componentType":5126,"count":{{vertices}},"type":"VEC3"}""")}}]}
            """);
        return GlbMutator.Join(Encoding.UTF8.GetBytes(json.ToString()), Triangle(vertices));
    }

    /// <summary>Positions of <paramref name="vertices"/> vertices (a multiple of three), one small triangle after another.</summary>
    private static byte[] Triangle(int vertices)
    {
        var values = new float[vertices * 3];
        for (int i = 0; i < vertices; i++)
            (values[i * 3], values[i * 3 + 1]) = (i % 3 == 1 ? 1 : 0, i % 3 == 2 ? 1 : 0);
        var bytes = new byte[values.Length * 4];
        Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    private static string List(int count, Func<int, string> item) => string.Join(",", Enumerable.Range(0, count).Select(item));
}
