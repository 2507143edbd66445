using System.Numerics;
using Raylib_cs;

namespace Partwise.Desktop.Rendering;

/// <summary>
/// The surface look of scene meshes: base colour lit by one directional light and an ambient
/// term, plus the surface's own emission. Lighting is computed in scene (world) space.
/// </summary>
internal sealed unsafe class LitMaterial : IDisposable
{
    /// <summary>The direction the light travels, in scene space: from above, a little from the front left.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    public const float Ambient = 0.35f;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 worldNormal;
        void main()
        {
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 worldNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 lightDirection;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            float lit = max(dot(normalize(worldNormal), -lightDirection), 0.0);
            vec3 colour = colDiffuse.rgb * (ambient + (1.0 - ambient) * lit) + emission;
            finalColor = vec4(min(colour, vec3(1.0)), colDiffuse.a);
        }
        """;

    private Material _material;
    private readonly int _emissionLocation;

    public LitMaterial()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _emissionLocation = Raylib.GetShaderLocation(shader, "emission");
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), Ambient, ShaderUniformDataType.Float);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    /// <summary>The material set up for one surface; valid until the next call.</summary>
    public Material For(Color colour, Vector3 emission)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        Raylib.SetShaderValue(_material.Shader, _emissionLocation, emission, ShaderUniformDataType.Vec3);
        return _material;
    }

    public void Dispose() => Raylib.UnloadMaterial(_material);
}
