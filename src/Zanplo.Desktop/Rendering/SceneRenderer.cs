using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Zanplo.Engine;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// Draws a frame of the runtime's scene with its main camera: the sun's shadow map first, then
/// every shown mesh renderer with our lit shader, the opaque ones nearest first, the see-through
/// ones last and back to front.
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
    private readonly MeshPass _litPass;
    private readonly MeshPass _depthPass;
    private readonly GpuMeshes _meshes = new();
    private readonly ShadowMap _shadows = new();
    private readonly UiRenderer _ui = new();
    private float[] _sortKeys = new float[16];
    private MeshRenderer[] _sorted = new MeshRenderer[16];
    private float[] _opaqueKeys = new float[256];
    private MeshRenderer[] _opaque = new MeshRenderer[256];
    private readonly ShadowCasterCache _casters = new();

    /// <summary>Mesh renderers drawn in the last frame, shadow pass excluded.</summary>
    public int DrawnLastFrame { get; private set; }

    public int TrianglesLastFrame { get; private set; }

    /// <summary>Maps of the casters at rest drawn so far; a still scene draws one and keeps it.</summary>
    public long ShadowPassesDrawn { get; private set; }

    private readonly bool _cacheFrames;
    private readonly RenderEffects _effects = RenderEffects.FromEnvironment();
    private readonly FrameCache _cache = new();
    private FrameRecord _drawn = new();
    private FrameRecord _now = new();
    private FrameChange _change;
    private readonly UiRect[] _dirty = new UiRect[FrameRecord.MaxRegions];
    private int _regions;
    private UiRect? _clip;
    private bool _drawnSettled;
    private bool _shadowsUsed;
    private bool _calm;
    // Drawn frames with no caster moving after which the maps for moving casters are let go.
    private const int ReleaseMovingMapsAfter = 120;
    private int _stillShadowFrames;
    // The full shadow pass of a frame before this one holds a map the lit pass may read again.
    private bool _fullPassDrawn;
    private bool _fullPassSkipped;

    /// <param name="cacheFrames">
    /// Keep the last frame in a texture and redraw only what changed into it. Only for a window
    /// without multisampling: the texture has none, and would lose the window's smooth edges.
    /// </param>
    public SceneRenderer(bool cacheFrames = false)
    {
        _cacheFrames = cacheFrames;
        _litPass = new MeshPass(_shader.Lit);
        _depthPass = new MeshPass(_shader.Depth);
    }

    /// <summary>How this frame differs from the last one drawn, as <see cref="Prepare"/> found.</summary>
    public FrameChange Change => _change;

    /// <summary>Frames drawn only inside a changed rectangle.</summary>
    public long PartialFrames { get; private set; }

    /// <summary>Frames drawn only by copying the last one (a redraw the window needed, not the scene).</summary>
    public long CopiedFrames { get; private set; }

    /// <summary>
    /// Lays the interface out for this frame and says whether the frame would look different from
    /// the last one drawn: anything shown moved or changed, or the last drawn frame left work for
    /// later ones (shadows still settling). A frame that would not need not be drawn.
    /// </summary>
    public bool Prepare(Runtime runtime)
    {
        var ui = _ui.LayOut(runtime);
        _now.Take(runtime, ui);
        _change = FrameRecord.Compare(_drawn, _now, _dirty, out _regions);
        if (!_drawnSettled)
            _change = FrameChange.Full;
        return _change != FrameChange.None;
    }

    /// <summary>
    /// Draws the frame <see cref="Prepare"/> looked at. With the frame cache, a frame where little
    /// changed is drawn into the cached frame inside the changed rectangle, and one where nothing
    /// did is only copied; frames that change all over, one after another (the heap in play), are
    /// drawn straight to the window, where the cache would only add its copy.
    /// </summary>
    public void Draw(Runtime runtime)
    {
        _shadowsUsed = false;
        var mode = _change == FrameChange.Full || !_cache.Valid ? FrameChange.Full : _change;
        var cached = _cacheFrames && _shader.IsValid && Camera.Main(runtime) is not null && (mode != FrameChange.Full || _calm);
        if (cached && (mode == FrameChange.None || DrawFrame(runtime, intoCache: true, mode == FrameChange.Partial ? _regions : 0)))
        {
            _cache.Show();
            if (mode == FrameChange.None)
                CopiedFrames++;
            else if (mode == FrameChange.Partial)
                PartialFrames++;
        }
        else
        {
            _cache.Valid = false;
            DrawFrame(runtime, intoCache: false, 0);
        }
        _calm = _change != FrameChange.Full;
        (_drawn, _now) = (_now, _drawn);
        _drawnSettled = !_shadowsUsed || _casters.Settled;
    }

    /// <summary>
    /// Draws the whole frame of <paramref name="runtime"/> into <paramref name="target"/>, a texture
    /// of that runtime's screen size (a replay watched in a window of another size).
    /// </summary>
    public void DrawInto(Runtime runtime, RenderTexture2D target)
    {
        Prepare(runtime);
        _shadowsUsed = false;
        _clip = null;
        var camera = Camera.Main(runtime);
        if (camera is null || !_shader.IsValid)
        {
            Raylib.BeginTextureMode(target);
            DrawPlaceholder();
            _ui.Draw(runtime, null, null);
            Raylib.EndTextureMode();
            return;
        }
        var list = RenderList.Of(runtime);
        var lighting = Lighting(camera, list.Sun, list.Ambient);
        if (lighting.Shadows)
        {
            _shadowsUsed = true;
            lighting.Shadows = DrawShadowMap(list.Renderers, ref lighting, camera);
        }
        // The shadow map's passes bind targets of their own, so the texture is bound after them.
        Raylib.BeginTextureMode(target);
        DrawView(runtime, camera, list, lighting);
        Raylib.EndTextureMode();
        (_drawn, _now) = (_now, _drawn);
    }

    /// <summary>
    /// Draws only the interface under <paramref name="only"/> over what the window shows (a
    /// replay's controls over the replay); the next frame drawn is drawn whole.
    /// </summary>
    public void DrawInterface(Runtime runtime, SceneObject only)
    {
        _ui.LayOut(runtime);
        _ui.Draw(runtime, null, null, only: only);
        _cache.Valid = false;
        _drawnSettled = false;
    }

    // Draws the whole frame, or with the cache only inside the first <paramref name="regions"/>
    // changed rectangles, one after another. Returns false when the frame was to go into the cache
    // and the cache cannot be had; nothing is drawn then but the shadow map.
    private bool DrawFrame(Runtime runtime, bool intoCache, int regions)
    {
        _clip = null;
        var camera = Camera.Main(runtime);
        if (camera is null || !_shader.IsValid)
        {
            DrawPlaceholder();
            _ui.Draw(runtime, null, null);
            return true;
        }
        var list = RenderList.Of(runtime);
        var sun = list.Sun;
        var lighting = Lighting(camera, sun, list.Ambient);
        if (lighting.Shadows)
        {
            _shadowsUsed = true;
            lighting.Shadows = DrawShadowMap(list.Renderers, ref lighting, camera);
        }
        // The shadow map's passes bind targets of their own, so the frame's is bound after them.
        if (intoCache && !_cache.Begin(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
            return false;
        DrawnLastFrame = 0;
        TrianglesLastFrame = 0;
        for (var k = 0; k < Math.Max(regions, 1); k++)
        {
            var covered = -1;
            if (regions > 0)
            {
                _clip = _dirty[k];
                _cache.Clip(_dirty[k]);
                covered = _now.CoveringElement(_dirty[k]);
            }
            DrawView(runtime, camera, list, lighting, covered);
            if (regions > 0)
                FrameCache.Unclip();
        }
        _clip = null;
        if (intoCache)
            _cache.End();
        return true;
    }

    // With a covering element, the rectangle being redrawn lies under its opaque face: only it
    // and what the interface draws after it are drawn there.
    private void DrawView(Runtime runtime, Camera camera, RenderList list, in FrameLighting lighting, int covered = -1)
    {
        if (covered >= 0 && _effects.Interface)
        {
            _ui.Draw(runtime, _now, _clip, covered);
            return;
        }
        if (_effects.Sky)
            DrawBackground(camera.Background, camera.SkyTop);
        else
            Raylib.ClearBackground(RenderColor.ToRaylib(camera.Background));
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
        var seeThrough = DrawOpaque(list.Renderers, lighting.EyePosition);
        if (_effects.Outlines)
            DrawOutlines(list.Renderers);
        if (seeThrough > 0 && _effects.SeeThrough)
            DrawSeeThrough(seeThrough);
        else
            Array.Clear(_sorted, 0, seeThrough);
        if (lighting.Shadows)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowTextureSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Raylib.EndMode3D();
        if (_effects.Interface)
            _ui.Draw(runtime, _now, _clip);
    }

    // Outside the changed rectangle a mesh need not be drawn at all.
    private bool Clipped(int i) => _clip is { } clip && !FrameRecord.Overlaps(_now.RendererBounds(i), clip);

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
            Shadows = sun.CastsShadows && _shadows.IsValid && !ReferenceEquals(sun, s_defaultSun) && _effects.Shadows,
            ShadowStrength = Math.Clamp(sun.ShadowStrength, 0f, 1f),
            ShadowTexel = 1f / ShadowMap.Size,
            SkyColor = RenderColor.ToVector(ambient.SkyColor, ambient.Intensity),
            GroundColor = RenderColor.ToVector(ambient.GroundColor, ambient.Intensity),
            LightViewProjection = Matrix4x4.Identity,
        };
        return f;
    }
    private bool DrawShadowMap(IReadOnlyList<MeshRenderer> renderers, ref FrameLighting lighting, Camera camera)
    {
        // The casters at rest stay in a cached map; the moving ones are drawn over a copy of it
        // when they move, and only the rectangles they and the patches touched are copied back.
        _casters.Update(renderers, lighting.SunDirection, ViewKey(camera), ShadowMap.Size);
        if (_casters.Empty)
            return false;
        var frustum = _casters.Frustum;
        if (_casters.Moving.Count > 0 || _casters.MovingTriangles > _casters.RestingTriangles)
        {
            _stillShadowFrames = 0;
            if (!_shadows.PrepareMoving())
                return false;
        }
        else if (_shadows.HoldsMovingMaps && ++_stillShadowFrames >= ReleaseMovingMapsAfter)
        {
            _shadows.ReleaseMoving();
            _fullPassDrawn = _fullPassSkipped = false;
        }
        if (_casters.MovingTriangles > _casters.RestingTriangles)
        {
            // Mostly moving (a heap still falling): one sharp pass of everything beats two. It is
            // drawn every other frame: a shadow one frame behind its falling object is not seen,
            // and the pass is the heaviest part of such a frame.
            _fullPassSkipped = !_fullPassSkipped && _fullPassDrawn;
            if (_fullPassSkipped)
            {
                _shadows.UseFull();
            }
            else
            {
                _fullPassDrawn = true;
                _shadows.BeginFullPass(frustum);
                _depthPass.Begin();
                for (var i = 0; i < renderers.Count; i++)
                {
                    if (ShadowCasterCache.CastsShadow(renderers[i]))
                        DrawCaster(renderers[i]);
                }
                _depthPass.End();
                ShadowMap.EndPass();
            }
            if (_casters.RebuildResting)
                _casters.Invalidate();
            _casters.ForgetMovingMap();
        }
        else
        {
            _fullPassDrawn = _fullPassSkipped = false;
            _shadows.UseResting(frustum);
            if (_casters.RebuildResting)
            {
                // One binding of the target for all patches: each switch of target costs a flush.
                _shadows.BeginRestingPass(frustum);
                for (var i = 0; i < _casters.PatchCount; i++)
                {
                    ShadowMap.ClearPatch(_casters.PatchTexels(i, ShadowMap.Size));
                    DrawCasters(_casters.PatchCasters(i));
                }
                ShadowMap.EndPass();
                ShadowPassesDrawn++;
            }
            if (_casters.RedrawMoving && _shadows.PrepareMoving())
            {
                // Only where the copy differs from the cached map is it copied back.
                _shadows.BeginRestore();
                for (var i = 0; i < _casters.RestoreCount; i++)
                    ShadowMap.Restore(_casters.RestoreTexels(i, ShadowMap.Size));
                _shadows.BeginMovingPass(frustum);
                DrawCasters(_casters.Moving);
                ShadowMap.EndPass();
            }
            else if (_casters.Moving.Count > 0 && _shadows.HoldsMovingMaps)
            {
                _shadows.UseCombined();
            }
        }
        lighting.LightViewProjection = Matrix4x4.Transpose(_shadows.LightViewProjection);
        return true;
    }

    private void DrawCasters(IReadOnlyList<MeshRenderer> casters)
    {
        _depthPass.Begin();
        for (var i = 0; i < casters.Count; i++)
            DrawCaster(casters[i]);
        _depthPass.End();
    }

    private void DrawCaster(MeshRenderer r) =>
        _depthPass.Draw(_meshes.Get(r.Mesh!), r.Owner.WorldMatrix, default);

    // The map lies in the sun's space, but a camera that moves or a window that changes size
    // starts it afresh, like a new scene.
    private static long ViewKey(Camera camera) =>
        ((long)camera.Owner.TransformVersion << 32) ^ ((long)Raylib.GetScreenWidth() << 16) ^ Raylib.GetScreenHeight()
        ^ RuntimeHelpers.GetHashCode(camera);

    // Draws the opaque renderers nearest first and collects the see-through ones; returns how
    // many there are. Nearest first, what lies behind fails the depth test before it is shaded:
    // the floor under the heap and the objects under its top are never lit only to be covered.
    private int DrawOpaque(IReadOnlyList<MeshRenderer> renderers, Vector3 eye)
    {
        var seeThrough = 0;
        var opaque = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { TriangleCount: > 0 } mesh || r.Tint.A <= 0f || Clipped(i))
                continue;
            if (r.Tint.A < 1f)
            {
                // Farthest first: each see-through mesh is blended over what lies behind it.
                Keep(ref _sorted, ref _sortKeys, seeThrough++, r, -Vector3.DistanceSquared(eye, r.Owner.Position));
                continue;
            }
            Keep(ref _opaque, ref _opaqueKeys, opaque++, r, FarSide(mesh, r.Owner.WorldMatrix, eye));
        }
        Array.Sort(_opaqueKeys, _opaque, 0, opaque);
        _litPass.Begin();
        for (var i = 0; i < opaque; i++)
        {
            DrawOne(_opaque[i]);
            _opaque[i] = null!;
        }
        _litPass.End();
        return seeThrough;
    }

    private static void Keep(ref MeshRenderer[] items, ref float[] keys, int at, MeshRenderer r, float key)
    {
        if (at == items.Length)
        {
            Array.Resize(ref items, at * 2);
            Array.Resize(ref keys, at * 2);
        }
        items[at] = r;
        keys[at] = key;
    }

    // The distance to the far side of the mesh's bounding sphere: a wide floor whose middle is near
    // sorts behind the small things lying on it.
    private static float FarSide(Engine.Rendering.Mesh mesh, in Matrix4x4 world, Vector3 eye)
    {
        var (centre, radius) = WorldSphere.Of(mesh, world);
        return Vector3.Distance(eye, centre) + radius;
    }

    // An outlined mesh is drawn once more, a little larger about its middle, inside out (front faces
    // culled) and unlit: the depth test hides it behind the object except for a rim around it.
    // The pass opens at the first outlined mesh and serves all of them.
    private void DrawOutlines(IReadOnlyList<MeshRenderer> renderers)
    {
        var open = false;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Outlined || r.Mesh is not { TriangleCount: > 0 } mesh || r.Tint.A < 1f || Clipped(i))
                continue;
            if (!open)
            {
                Rlgl.SetCullFace(0);
                _litPass.Begin();
                _shader.SetUnlit(true);
                open = true;
            }
            var grown = Matrix4x4.CreateScale(1.12f, mesh.Bounds.Center) * r.Owner.WorldMatrix;
            _litPass.Draw(_meshes.Get(mesh), grown, RenderColor.ToRaylib(s_outline));
        }
        if (!open)
            return;
        _litPass.End();
        Rlgl.SetCullFace(1);
    }

    private void DrawSeeThrough(int count)
    {
        Array.Sort(_sortKeys, _sorted, 0, count);
        Rlgl.DisableDepthMask();
        _litPass.Begin();
        for (var i = 0; i < count; i++)
        {
            DrawOne(_sorted[i]);
            _sorted[i] = null!;
        }
        _litPass.End();
        Rlgl.EnableDepthMask();
    }

    private void DrawOne(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        _shader.SetUnlit(r.Unlit || !_effects.Lighting);
        _litPass.Draw(_meshes.Get(mesh), r.Owner.WorldMatrix, RenderColor.ToRaylib(r.Tint));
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
        _cache.Dispose();
        _meshes.Dispose();
        _shadows.Dispose();
        _shader.Dispose();
    }
}
