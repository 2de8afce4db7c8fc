using System.Numerics;
using Raylib_cs;
using Zanplo.Desktop.Fonts;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// The two shaders of the interface. The shape shader draws an anti-aliased rounded rectangle
/// (or a sprite) on one quad, with its outline, a soft edge for shadows, the fill methods and
/// the dimmed and brightened looks; its values are uniforms, so every shape is flushed on its
/// own (values are applied at once but quads only when the batch is drawn). The text shader
/// (<see cref="SdfCoverage"/>) turns the fonts' distance fields into sharp glyphs at any scale.
/// </summary>
internal sealed class UiShaders : IDisposable
{
    private const string ShapeSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 quad;      // quad width, height; shape half width, half height (pixels)
        uniform vec4 params;    // corner radius, edge softness, outline width (pixels), 1 for a sprite
        uniform vec4 outlineColor;
        uniform vec4 fill;      // method (0 none, 1 horizontal, 2 vertical, 3 radial, 4 horizontal from the right), amount
        uniform vec4 tone;      // brightness, grey
        out vec4 finalColor;

        float roundBox(vec2 p, vec2 b, float r) {
            vec2 q = abs(p) - b + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main() {
            vec2 p = fragTexCoord * quad.xy - quad.xy * 0.5;
            vec4 c = fragColor;
            if (params.w > 0.5) {
                c *= texture(texture0, fragTexCoord);
            } else {
                float d = roundBox(p, quad.zw, min(params.x, min(quad.z, quad.w)));
                float soft = max(params.y, 0.7);
                float cover = 1.0 - smoothstep(-soft, soft, d);
                if (params.z > 0.0) {
                    float inner = 1.0 - smoothstep(-0.7, 0.7, d + params.z);
                    c = mix(vec4(outlineColor.rgb, outlineColor.a * c.a), c, inner);
                }
                c.a *= cover;
            }
            vec2 u = (p + quad.zw) / max(2.0 * quad.zw, vec2(1.0));
            if (fill.x > 0.5 && fill.x < 1.5 && u.x > fill.y) discard;
            if (fill.x > 1.5 && fill.x < 2.5 && 1.0 - u.y > fill.y) discard;
            if (fill.x > 3.5 && u.x < 1.0 - fill.y) discard;
            if (fill.x > 2.5 && fill.x < 3.5) {
                vec2 v = u - 0.5;
                float a = atan(v.x, -v.y);
                if (a < 0.0) a += 6.2831853;
                if (a > fill.y * 6.2831853) discard;
            }
            float grey = dot(c.rgb, vec3(0.3, 0.59, 0.11));
            c.rgb = mix(c.rgb, vec3(grey), tone.y) * tone.x;
            finalColor = c * colDiffuse;
        }
        """;

    private readonly int _quad;
    private readonly int _params;
    private readonly int _outline;
    private readonly int _fill;
    private readonly int _tone;

    public UiShaders()
    {
        Shape = Raylib.LoadShaderFromMemory(null, ShapeSource);
        Text = Raylib.LoadShaderFromMemory(null, SdfCoverage.FragmentShader());
        _quad = Raylib.GetShaderLocation(Shape, "quad");
        _params = Raylib.GetShaderLocation(Shape, "params");
        _outline = Raylib.GetShaderLocation(Shape, "outlineColor");
        _fill = Raylib.GetShaderLocation(Shape, "fill");
        _tone = Raylib.GetShaderLocation(Shape, "tone");
        var white = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
    }

    public Shader Shape { get; }
    public Shader Text { get; }

    /// <summary>A white pixel: a shape is this texture drawn over the shape's quad.</summary>
    public Texture2D White { get; }

    public bool IsValid => Raylib.IsShaderValid(Shape) && Raylib.IsShaderValid(Text);

    public void SetShape(Vector2 quadSize, Vector2 halfSize, float radius, float softness, float outline, Vector4 outlineColor, bool sprite, int fillMethod, float fillAmount, float brightness, float grey)
    {
        Raylib.SetShaderValue(Shape, _quad, new Vector4(quadSize, halfSize.X, halfSize.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shape, _params, new Vector4(radius, softness, outline, sprite ? 1 : 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shape, _outline, outlineColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shape, _fill, new Vector4(fillMethod, fillAmount, 0, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shape, _tone, new Vector4(brightness, grey, 0, 0), ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Shape);
        Raylib.UnloadShader(Text);
        Raylib.UnloadTexture(White);
    }
}
