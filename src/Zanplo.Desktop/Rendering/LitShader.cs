/*
 * Compiles the lit and the depth-only shader through raylib and feeds the lit one its uniforms.
 * The constructor looks up the uniform locations once, so it needs a live OpenGL context. SetFrame
 * then uploads a FrameLighting before the frame's lit meshes are drawn, and SetUnlit switches
 * shading on and off between them. The per-mesh matrices and tint are not set here but by the code
 * that draws, such as MeshPass. RenderColor converts engine colours to the bytes and vectors that
 * raylib and the shader take.
 */
using System.Numerics;
using Raylib_cs;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// Our lit shader: sunlight with a soft wrap-around falloff, a sky/ground hemisphere ambient, a
/// small highlight, and a soft shadow looked up in the sun's depth map (four samples). Vertex
/// colours times the renderer's tint (the diffuse colour) give the surface colour.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// A sampler uniform holds a texture unit number, and the constructor stores this one in
    /// shadowMap. The sun's depth map has to be bound to the same unit while lit meshes are drawn.
    /// </summary>
    public const int ShadowTextureSlot = 10;

    /// <summary>
    /// The attribute names, mvp, matModel and matNormal are the ones raylib looks up by default
    /// when it loads a shader, and MeshPass reads those locations; a renamed uniform would stay
    /// unset. matNormal is the inverse transpose, which keeps normals perpendicular under uneven
    /// scaling. vLight carries the position in the sun's clip space for the shadow lookup.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec4 vColor;
        out vec4 vLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vWorld = world.xyz;
            vNormal = mat3(matNormal) * vertexNormal;
            vColor = vertexColor;
            vLight = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Wrap lets light reach past the terminator: with wrap 0.5, a surface edge-on to the sun gets
    /// 0.5 / 1.5 = 0.33, and light ends at ndl = -0.5. The shadow lookup takes four samples one
    /// shadowTexel off in x and y, each worth a quarter; points outside the map count as lit. The
    /// bias grows from 0.0015 facing the sun to 0.004 at grazing angles, against self-shadowing.
    /// Shadow dims the sun by shadowStrength and removes the highlight, but leaves the ambient
    /// alone. The final shoulder maps a channel of 1.2 to 0.8 + 0.4 / 2 = 1.0.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        in vec4 vLight;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 eyePos;
        uniform float wrap;
        uniform float highlight;
        uniform float unlit;
        uniform float shadowOn;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform sampler2D shadowMap;
        out vec4 finalColor;

        float sunVisibility(vec3 n, vec3 l)
        {
            vec3 p = vLight.xyz / vLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0)
                return 1.0;
            // Receivers below the far end of the map (the floor far under the heap) still compare.
            float z = min(p.z, 0.9999);
            float bias = mix(0.0015, 0.004, 1.0 - clamp(dot(n, l), 0.0, 1.0));
            float lit = 0.0;
            for (int x = 0; x < 2; x++)
                for (int y = 0; y < 2; y++)
                    lit += z - bias > texture(shadowMap, p.xy + (vec2(x, y) - 0.5) * shadowTexel * 2.0).r ? 0.0 : 1.0;
            return lit * 0.25;
        }

        void main()
        {
            vec4 base = vColor * colDiffuse;
            if (unlit > 0.5)
            {
                finalColor = base;
                return;
            }
            vec3 n = normalize(vNormal);
            if (!gl_FrontFacing)
                n = -n;
            vec3 l = normalize(-sunDir);
            float ndl = dot(n, l);
            float diffuse = clamp((ndl + wrap) / (1.0 + wrap), 0.0, 1.0);
            // Faces turned from the sun are in their own shadow: no lookup there (it only adds
            // acne), with a short fade so the terminator stays soft.
            float facing = smoothstep(-0.1, 0.15, ndl);
            float visible = shadowOn > 0.5 ? (facing > 0.0 ? sunVisibility(n, l) * facing : 0.0) : 1.0;
            float sun = mix(1.0 - shadowStrength, 1.0, visible);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 v = normalize(eyePos - vWorld);
            float spec = pow(max(dot(n, normalize(l + v)), 0.0), 28.0) * highlight * visible * step(0.0, ndl);
            vec3 c = base.rgb * (ambient + sunColor * diffuse * sun) + sunColor * spec;
            // A soft shoulder instead of a hard clip keeps bright toys from flattening to white.
            vec3 over = max(c - 0.8, 0.0);
            finalColor = vec4(min(c, 0.8) + over / (1.0 + over * 2.5), base.a);
        }
        """;

    /// <summary>
    /// Has only mvp, so MeshPass finds no model, normal or colour location and skips those uploads.
    /// The view and projection in mvp must be the sun's.
    /// </summary>
    private const string DepthVertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The depth comes from rasterization itself; the constant colour carries no information.
    /// </summary>
    private const string DepthFragmentSource = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    private readonly int _sunDir;
    private readonly int _sunColor;
    private readonly int _skyColor;
    private readonly int _groundColor;
    private readonly int _eyePos;
    private readonly int _wrap;
    private readonly int _highlight;
    private readonly int _unlit;
    private readonly int _shadowOn;
    private readonly int _shadowStrength;
    private readonly int _shadowTexel;
    private readonly int _lightVP;
    /// <summary>
    /// Mirrors the unlit uniform. It starts at -1, which equals neither 0 nor 1, so the first
    /// SetUnlit uploads.
    /// </summary>
    private float _unlitValue = -1f;

    public LitShader()
    {
        Lit = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        Depth = Raylib.LoadShaderFromMemory(DepthVertexSource, DepthFragmentSource);
        var s = Lit;
        _sunDir = Raylib.GetShaderLocation(s, "sunDir");
        _sunColor = Raylib.GetShaderLocation(s, "sunColor");
        _skyColor = Raylib.GetShaderLocation(s, "skyColor");
        _groundColor = Raylib.GetShaderLocation(s, "groundColor");
        _eyePos = Raylib.GetShaderLocation(s, "eyePos");
        _wrap = Raylib.GetShaderLocation(s, "wrap");
        _highlight = Raylib.GetShaderLocation(s, "highlight");
        _unlit = Raylib.GetShaderLocation(s, "unlit");
        _shadowOn = Raylib.GetShaderLocation(s, "shadowOn");
        _shadowStrength = Raylib.GetShaderLocation(s, "shadowStrength");
        _shadowTexel = Raylib.GetShaderLocation(s, "shadowTexel");
        _lightVP = Raylib.GetShaderLocation(s, "lightVP");
        // Uniform values stay with the program, so setting the sampler once is enough.
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "shadowMap"), ShadowTextureSlot, ShaderUniformDataType.Int);
    }

    /// <summary>The shader everything visible is drawn with.</summary>
    public Shader Lit { get; }

    /// <summary>The shader of the shadow pass, which only writes depth.</summary>
    public Shader Depth { get; }

    /// <summary>
    /// The constructor does not check what it loaded, so a caller has to ask here.
    /// </summary>
    public bool IsValid => Raylib.IsShaderValid(Lit) && Raylib.IsShaderValid(Depth);

    /// <summary>
    /// The values persist until the next call, so changed lighting shows only after calling this
    /// again.
    /// </summary>
    public void SetFrame(in FrameLighting f)
    {
        var s = Lit;
        Raylib.SetShaderValue(s, _sunDir, f.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _sunColor, f.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _skyColor, f.SkyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _groundColor, f.GroundColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _eyePos, f.EyePosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _wrap, f.Wrap, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, _highlight, f.Highlight, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, _shadowOn, f.Shadows ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, _shadowStrength, f.ShadowStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, _shadowTexel, f.ShadowTexel, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(s, _lightVP, f.LightViewProjection);
        // Clears an unlit state left over from the previous frame.
        SetUnlit(false);
    }

    /// <summary>
    /// Setting the value binds Lit, so call this around lit drawing and not in the middle of a
    /// depth pass.
    /// </summary>
    public void SetUnlit(bool unlit)
    {
        var v = unlit ? 1f : 0f;
        // Exact comparison works because the field only holds -1, 0 or 1. It spares an upload when
        // consecutive meshes agree.
        if (v == _unlitValue)
            return;
        _unlitValue = v;
        Raylib.SetShaderValue(Lit, _unlit, v, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Must run while the OpenGL context that made the shaders is still current.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(Lit);
        Raylib.UnloadShader(Depth);
    }
}

/// <summary>The light of one frame, as the shader takes it (the light matrix in raylib's layout).</summary>
internal struct FrameLighting
{
    /// <summary>
    /// The way the light travels, from the sun towards the scene; the shader negates and normalizes
    /// it, so any length but zero will do.
    /// </summary>
    public Vector3 SunDirection;
    /// <summary>
    /// May exceed 1 per channel, as the shader compresses bright results at the end.
    /// </summary>
    public Vector3 SunColor;
    public Vector3 SkyColor;
    public Vector3 GroundColor;
    public Vector3 EyePosition;
    public float Wrap;
    public float Highlight;
    public bool Shadows;
    /// <summary>
    /// 0 leaves the sun's diffuse light untouched in shadow, 1 removes it entirely.
    /// </summary>
    public float ShadowStrength;
    /// <summary>
    /// A step in the shadow map's 0 to 1 texture coordinates, so it has to follow the map's
    /// resolution.
    /// </summary>
    public float ShadowTexel;
    public Matrix4x4 LightViewProjection;
}

internal static class RenderColor
{
    public static Color ToRaylib(Engine.Rendering.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// Drops alpha and does not clamp, so a scale above 1 can give light brighter than white.
    /// </summary>
    public static Vector3 ToVector(Engine.Rendering.Color c, float scale = 1f) => new(c.R * scale, c.G * scale, c.B * scale);

    /// <summary>
    /// Clamping after rounding keeps out-of-range channels from wrapping around: 1.2 becomes 306,
    /// then 255, and 0.5 gives 128.
    /// </summary>
    public static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
