using System.Numerics;
using Quenvale.Engine;
using Raylib_cs;

namespace Quenvale.Desktop.Render3D;

/// <summary>
/// The room's lighting shader (GLSL 330): wrapped diffuse light from one direction, a soft highlight and
/// rim, the frost blend and the tip highlight; the same program pushes vertices along the smoothed
/// normals for the outline hull. When it does not compile, <see cref="IsLit"/> is false and raylib's
/// default shader draws flat colours instead.
/// </summary>
public sealed class RoomShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec4 vertexColor;
        uniform mat4 uModel;
        uniform mat4 uNormal;
        uniform mat4 uViewProj;
        uniform float uPush;
        out vec3 vNormal;
        out vec3 vWorld;
        out float vAccent;
        void main()
        {
            vec4 world = uModel * vec4(vertexPosition, 1.0);
            mat3 normalMatrix = mat3(uNormal);
            vNormal = normalize(normalMatrix * vertexNormal);
            if (uPush > 0.0)
            {
                vec3 s = normalMatrix * vertexTangent.xyz;
                float len = length(s);
                if (len > 0.00001) world.xyz += s / len * uPush;
            }
            vWorld = world.xyz;
            vAccent = 1.0 - vertexColor.g;
            gl_Position = uViewProj * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 vNormal;
        in vec3 vWorld;
        in float vAccent;
        uniform vec4 uColor;
        uniform vec4 uColor2;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uCameraPos;
        uniform float uFrost;
        uniform float uHighlight;
        uniform float uFlat;
        out vec4 finalColor;
        void main()
        {
            vec4 base = mix(uColor, uColor2, step(0.1, vAccent));
            if (uFlat > 0.5) { finalColor = base; return; }
            vec3 n = normalize(vNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-uLightDir);
            float ndl = dot(n, l);
            float wrap = clamp((ndl + 0.4) / 1.4, 0.0, 1.0);
            vec3 v = normalize(uCameraPos - vWorld);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 40.0) * 0.22 * step(0.0, ndl);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 lit = base.rgb * (uAmbient + uLightColor * wrap * 0.72) + uLightColor * spec + vec3(rim);
            vec3 ice = vec3(0.80, 0.91, 1.0) * (0.55 + 0.45 * wrap) + vec3(spec * 1.5);
            lit = mix(lit, ice, clamp(uFrost, 0.0, 1.0) * 0.8);
            lit = mix(lit, vec3(1.0), clamp(uHighlight, 0.0, 1.0) * 0.35);
            finalColor = vec4(lit, base.a);
        }
        """;

    private readonly int _model, _normal, _viewProj, _push, _color, _color2, _lightDir, _lightColor, _ambient, _cameraPos, _frost, _highlight, _flat;

    public RoomShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsLit = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsLit)
        {
            Log.Warning("The room's lighting shader did not compile; drawing flat colours");
            return;
        }
        _model = Loc("uModel");
        _normal = Loc("uNormal");
        _viewProj = Loc("uViewProj");
        _push = Loc("uPush");
        _color = Loc("uColor");
        _color2 = Loc("uColor2");
        _lightDir = Loc("uLightDir");
        _lightColor = Loc("uLightColor");
        _ambient = Loc("uAmbient");
        _cameraPos = Loc("uCameraPos");
        _frost = Loc("uFrost");
        _highlight = Loc("uHighlight");
        _flat = Loc("uFlat");
    }

    /// <summary>The lighting program (meaningful only when <see cref="IsLit"/>).</summary>
    public Shader Shader { get; }
    public bool IsLit { get; }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(Scene3DFrame frame)
    {
        if (!IsLit) return;
        Raylib.SetShaderValueMatrix(Shader, _viewProj, Matrix4x4.Transpose(frame.ViewProjection));
        var light = frame.Light;
        Vec3(_lightDir, light.Direction);
        Vec3(_lightColor, new Vector3(light.Color.r, light.Color.g, light.Color.b));
        Vec3(_ambient, new Vector3(light.Ambient.r, light.Ambient.g, light.Ambient.b));
        Vec3(_cameraPos, frame.CameraPosition);
    }

    /// <summary>Sets one item's uniforms; <paramref name="push"/> above 0 draws the outline hull in its flat colour.</summary>
    public void SetItem(in MeshDrawItem item, float push, Quenvale.Engine.Color flatColor, float highlight)
    {
        if (!IsLit) return;
        Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(item.World));
        Rlgl.SetUniformMatrix(_normal, NormalMatrix(item.World));
        Uniform(_push, push);
        var outline = push > 0f;
        Uniform(_color, outline ? flatColor : item.Color);
        Uniform(_color2, outline ? flatColor : item.SecondColor);
        Uniform(_flat, outline ? 1f : 0f);
        Uniform(_frost, item.Frost);
        Uniform(_highlight, highlight);
    }

    /// <summary>
    /// Makes the program current for <see cref="SetItem"/> and <see cref="DrawMesh"/>. raylib's own mesh draw unbinds
    /// the program and the material's texture after every mesh, and the software rasteriser then checks its whole state
    /// again for the next one; kept bound over the room's items, that is about 3 µs less an item.
    /// </summary>
    public void Begin()
    {
        if (IsLit) Rlgl.EnableShader(Shader.Id);
    }

    /// <summary>Draws an uploaded mesh with the uniforms set last; false when it has no vertex array to draw from.</summary>
    public static unsafe bool DrawMesh(in Raylib_cs.Mesh mesh)
    {
        if (mesh.VaoId == 0 || !Rlgl.EnableVertexArray(mesh.VaoId)) return false;
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        return true;
    }

    /// <summary>Unbinds what <see cref="Begin"/> and <see cref="DrawMesh"/> left bound.</summary>
    public void End()
    {
        if (!IsLit) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// The normal matrix (the inverse transpose of the world matrix's turn and scale), worked out once per item
    /// here rather than for every vertex in the shader. Handed over the way the world matrix is (transposed), that is
    /// the plain inverse; a flattened object, which has none, keeps its world matrix.
    /// </summary>
    internal static Matrix4x4 NormalMatrix(in Matrix4x4 world) =>
        Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Transpose(world);

    private static unsafe void Uniform(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);

    private static unsafe void Uniform(int loc, Quenvale.Engine.Color c)
    {
        var v = new Vector4(c.r, c.g, c.b, c.a);
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private void Vec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (IsLit) Raylib.UnloadShader(Shader);
    }
}
