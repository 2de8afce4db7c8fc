using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Zanplo.Engine;
using Zanplo.Engine.Rendering;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// Draws a frame of the runtime's scene with its main camera: the sun's shadow map first, then
/// every shown mesh renderer with our lit shader, the see-through ones last and back to front.
/// Without a main camera it draws the title on a gradient, so the window is never blank. The
/// draw path allocates nothing once every mesh is uploaded.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Raylib_cs.Color s_top = new(255, 214, 165, 255);
    private static readonly Raylib_cs.Color s_bottom = new(255, 150, 170, 255);
    // A scene without lights of its own is lit as if it had default ones, from above and in front.
    private static readonly DirectionalLight s_defaultSun = new();
    private static readonly AmbientLight s_defaultAmbient = new();
    private static readonly Vector3 s_defaultSunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.75f));
    private static readonly Engine.Rendering.Color s_outline = Engine.Rendering.Color.Hex("#FFFFFF");

    private readonly LitShader _shader = new();
    private readonly GpuMeshes _meshes = new();
    private readonly ShadowMap _shadows = new();
    private readonly UiRenderer _ui = new();
    private float[] _sortKeys = new float[16];
    private MeshRenderer[] _sorted = new MeshRenderer[16];
    private ulong _shadowSignature;
    private bool _shadowsValid;

    /// <summary>Mesh renderers drawn in the last frame, shadow pass excluded.</summary>
    public int DrawnLastFrame { get; private set; }

    public int TrianglesLastFrame { get; private set; }

    /// <summary>Shadow maps drawn so far; a still scene draws one and keeps it.</summary>
    public long ShadowPassesDrawn { get; private set; }

    public void Draw(Runtime runtime)
    {
        var camera = Camera.Main(runtime);
        if (camera is null || !_shader.IsValid)
        {
            DrawPlaceholder();
            _ui.Draw(runtime);
            return;
        }
        var list = RenderList.Of(runtime);
        var sun = list.Sun;
        var lighting = Lighting(camera, sun, list.Ambient);
        if (lighting.Shadows)
            lighting.Shadows = DrawShadowMap(list.Renderers, lighting.SunDirection);
        if (lighting.Shadows)
            lighting.LightViewProjection = Matrix4x4.Transpose(_shadows.LightView * _shadows.LightProjection);

        DrawBackground(camera.Background, camera.SkyTop);
        var raylibCamera = new Camera3D { Position = Vector3.Zero, Target = -Vector3.UnitZ, Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective };
        Raylib.BeginMode3D(raylibCamera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.DrawViewMatrix));
        _shader.SetFrame(lighting);
        if (lighting.Shadows)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowTextureSlot);
            Rlgl.EnableTexture(_shadows.DepthTextureId);
            Rlgl.ActiveTextureSlot(0);
        }
        DrawnLastFrame = 0;
        TrianglesLastFrame = 0;
        var seeThrough = DrawOpaque(list.Renderers);
        DrawOutlines(list.Renderers);
        if (seeThrough > 0)
            DrawSeeThrough(seeThrough, lighting.EyePosition);
        if (lighting.Shadows)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowTextureSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Raylib.EndMode3D();
        _ui.Draw(runtime);
    }

    private FrameLighting Lighting(Camera camera, DirectionalLight? sun, AmbientLight? ambient)
    {
        sun ??= s_defaultSun;
        ambient ??= s_defaultAmbient;
        var f = new FrameLighting
        {
            EyePosition = camera.Owner.Position + camera.ShakeOffset,
            SunDirection = ReferenceEquals(sun, s_defaultSun) ? s_defaultSunDirection : Vector3.Normalize(sun.Direction),
            SunColor = RenderColor.ToVector(sun.Color, sun.Intensity),
            Wrap = Math.Clamp(sun.Wrap, 0f, 1f),
            Highlight = Math.Max(0f, sun.Highlight),
            Shadows = sun.CastsShadows && _shadows.IsValid && !ReferenceEquals(sun, s_defaultSun),
            ShadowStrength = Math.Clamp(sun.ShadowStrength, 0f, 1f),
            ShadowTexel = 1f / ShadowMap.Size,
            SkyColor = RenderColor.ToVector(ambient.SkyColor, ambient.Intensity),
            GroundColor = RenderColor.ToVector(ambient.GroundColor, ambient.Intensity),
            LightViewProjection = Matrix4x4.Identity,
        };
        return f;
    }
    private bool DrawShadowMap(IReadOnlyList<MeshRenderer> renderers, Vector3 sunDirection)
    {
        // A heap at rest throws the same shadows: the map of the last frame is kept until a caster
        // moves, comes or goes, or the sun turns. This halves the cost of a still frame.
        var signature = CasterSignature(renderers, sunDirection);
        if (_shadowsValid && signature == _shadowSignature)
            return true;
        _shadowSignature = signature;
        _shadowsValid = false;
        _shadows.BeginFit(sunDirection);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!CastsShadow(r))
                continue;
            var obj = r.Owner;
            var bounds = r.Mesh!.Bounds;
            var scale = obj.LossyScale;
            var maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            _shadows.Include(Vector3.Transform(bounds.Center, obj.WorldMatrix), bounds.Size.Length() * 0.5f * maxScale);
        }
        if (!_shadows.EndFit())
            return false;
        _shadows.BeginPass();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (CastsShadow(r))
                Raylib.DrawMesh(_meshes.Get(r.Mesh!), _shader.Depth, Matrix4x4.Transpose(r.Owner.WorldMatrix));
        }
        ShadowMap.EndPass();
        _shadowsValid = true;
        ShadowPassesDrawn++;
        return true;
    }

    private static ulong CasterSignature(IReadOnlyList<MeshRenderer> renderers, Vector3 sunDirection)
    {
        const ulong prime = 1099511628211;
        var h = 14695981039346656037 ^ BitConverter.SingleToUInt32Bits(sunDirection.X);
        h = (h ^ BitConverter.SingleToUInt32Bits(sunDirection.Y)) * prime;
        h = (h ^ BitConverter.SingleToUInt32Bits(sunDirection.Z)) * prime;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!CastsShadow(r))
                continue;
            h = (h ^ (uint)RuntimeHelpers.GetHashCode(r)) * prime;
            h = (h ^ (uint)RuntimeHelpers.GetHashCode(r.Mesh!)) * prime;
            h = (h ^ (uint)r.Owner.TransformVersion) * prime;
        }
        return h;
    }

    private static bool CastsShadow(MeshRenderer r) => r.CastsShadow && !r.Unlit && r.Mesh is { TriangleCount: > 0 } && r.Tint.A > 0f;

    // Draws the opaque renderers and collects the see-through ones; returns how many there are.
    private int DrawOpaque(IReadOnlyList<MeshRenderer> renderers)
    {
        var seeThrough = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { TriangleCount: > 0 } || r.Tint.A <= 0f)
                continue;
            if (r.Tint.A < 1f)
            {
                if (seeThrough == _sorted.Length)
                {
                    Array.Resize(ref _sorted, seeThrough * 2);
                    Array.Resize(ref _sortKeys, seeThrough * 2);
                }
                _sorted[seeThrough++] = r;
                continue;
            }
            DrawOne(r);
        }
        return seeThrough;
    }

    // An outlined mesh is drawn once more, a little larger about its middle, inside out (front faces
    // culled) and unlit: the depth test hides it behind the object except for a rim around it.
    private void DrawOutlines(IReadOnlyList<MeshRenderer> renderers)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Outlined || r.Mesh is not { TriangleCount: > 0 } mesh || r.Tint.A < 1f)
                continue;
            var grown = Matrix4x4.CreateScale(1.12f, mesh.Bounds.Center) * r.Owner.WorldMatrix;
            Rlgl.SetCullFace(0);
            _shader.SetUnlit(true);
            _shader.SetTint(s_outline);
            Raylib.DrawMesh(_meshes.Get(mesh), _shader.Lit, Matrix4x4.Transpose(grown));
            Rlgl.SetCullFace(1);
        }
    }

    private void DrawSeeThrough(int count, Vector3 eye)
    {
        for (var i = 0; i < count; i++)
            _sortKeys[i] = -Vector3.DistanceSquared(eye, _sorted[i].Owner.Position);
        Array.Sort(_sortKeys, _sorted, 0, count);
        Rlgl.DisableDepthMask();
        for (var i = 0; i < count; i++)
        {
            DrawOne(_sorted[i]);
            _sorted[i] = null!;
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawOne(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        _shader.SetUnlit(r.Unlit);
        _shader.SetTint(r.Tint);
        Raylib.DrawMesh(_meshes.Get(mesh), _shader.Lit, Matrix4x4.Transpose(r.Owner.WorldMatrix));
        DrawnLastFrame++;
        TrianglesLastFrame += mesh.TriangleCount;
    }

    private static void DrawBackground(Engine.Rendering.Color background, Engine.Rendering.Color? skyTop)
    {
        var bottom = RenderColor.ToRaylib(background);
        var top = RenderColor.ToRaylib(skyTop ?? Engine.Rendering.Color.Lerp(background, Engine.Rendering.Color.White, 0.35f));
        Raylib.ClearBackground(bottom);
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), top, bottom);
    }

    private static void DrawPlaceholder()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(s_bottom);
        Raylib.DrawRectangleGradientV(0, 0, w, h, s_top, s_bottom);
        const int size = 64;
        var title = "Zanplo";
        var tw = Raylib.MeasureText(title, size);
        Raylib.DrawText(title, (w - tw) / 2, h / 3, size, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        _ui.Dispose();
        _meshes.Dispose();
        _shadows.Dispose();
        _shader.Dispose();
    }
}
