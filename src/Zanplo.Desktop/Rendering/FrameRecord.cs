using System.Numerics;
using System.Runtime.CompilerServices;
using Zanplo.Engine;
using Zanplo.Engine.Pictures;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.UI;

namespace Zanplo.Desktop.Rendering;

/// <summary>How a frame differs from the last one drawn.</summary>
internal enum FrameChange
{
    /// <summary>It would draw the same pixels.</summary>
    None,

    /// <summary>Only what lies inside <see cref="FrameRecord.Compare"/>'s rectangles differs.</summary>
    Partial,

    /// <summary>Anything may differ: the screen, the camera, the light, a shadow, what is shown at all.</summary>
    Full,
}

/// <summary>
/// What a frame's picture is made of, read the way the renderer reads it: a digest of the screen,
/// the main camera and the lights, and for each shown mesh renderer and each interface element as
/// laid out, a digest of all it draws with (mesh, pose, tint and flags; rectangles, fade and dim,
/// image, label with its shaped text, an animated picture's current frame) and the screen
/// rectangle it may cover. Two records tell whether a frame needs drawing, and where. It reads
/// only the scene, never the graphics library, and allocates only when the scene grows.
/// </summary>
internal sealed class FrameRecord
{
    // Pixels added around every item's estimate: edges that are antialiased reach a little beyond.
    private const float Slack = 3f;

    private Item[] _renderers = new Item[64];
    private Item[] _elements = new Item[64];

    /// <summary>Whether the record was taken at all (a record never taken differs from every frame).</summary>
    public bool Taken { get; private set; }

    public ulong Globals { get; private set; }

    public int RendererCount { get; private set; }

    public int ElementCount { get; private set; }

    public float ScreenWidth { get; private set; }

    public float ScreenHeight { get; private set; }

    /// <summary>The screen rectangle mesh renderer <paramref name="i"/> of the render list may cover.</summary>
    public UiRect RendererBounds(int i) => _renderers[i].Bounds;

    /// <summary>The screen rectangle element <paramref name="i"/> of the draw list may cover.</summary>
    public UiRect ElementBounds(int i) => _elements[i].Bounds;

    /// <summary>
    /// The last element of the draw list that hides all of <paramref name="region"/> under a plain,
    /// fully opaque face, or -1: whatever is drawn before it there (the sky, the board, the panels
    /// beneath) need not be drawn again inside the region.
    /// </summary>
    public int CoveringElement(UiRect region)
    {
        for (var i = ElementCount - 1; i >= 0; i--)
        {
            var core = _elements[i].Opaque;
            if (core.Width > 0 && core.X <= region.X && core.Y <= region.Y && core.Right >= region.Right && core.Bottom >= region.Bottom)
                return i;
        }
        return -1;
    }

    /// <summary>A digest of the whole frame.</summary>
    public ulong Digest
    {
        get
        {
            var h = new Digest();
            h.Add(Globals);
            for (var i = 0; i < RendererCount; i++)
                h.Add(_renderers[i].Hash);
            for (var i = 0; i < ElementCount; i++)
                h.Add(_elements[i].Hash);
            return h.Value;
        }
    }

    /// <summary>Records the frame the runtime would draw now; call it after the interface's layout.</summary>
    public void Take(Runtime runtime, UiSystem? ui)
    {
        Taken = true;
        ScreenWidth = runtime.Screen.Width;
        ScreenHeight = runtime.Screen.Height;
        var h = new Digest();
        h.Add(runtime.Screen.Width);
        h.Add(runtime.Screen.Height);
        h.Add(runtime.Screen.DpiScale);
        var camera = Camera.Main(runtime);
        TakeScene(ref h, runtime, camera);
        Globals = h.Value;
        ElementCount = 0;
        if (ui is not null)
            TakeInterface(ui, runtime.GetSystem<PictureLibrary>());
    }

    /// <summary>The most rectangles a partial change is drawn in; further ones join the nearest.</summary>
    public const int MaxRegions = 4;

    /// <summary>
    /// How <paramref name="now"/> differs from <paramref name="drawn"/>, the last frame drawn; for a
    /// partial change, <paramref name="dirty"/> receives the rectangles covering every item that
    /// changed, where it was and where it is, and the count of them is returned in <paramref name="regions"/>.
    /// </summary>
    public static FrameChange Compare(FrameRecord drawn, FrameRecord now, Span<UiRect> dirty, out int regions)
    {
        regions = 0;
        if (!drawn.Taken || drawn.Globals != now.Globals || drawn.RendererCount != now.RendererCount || drawn.ElementCount != now.ElementCount)
            return FrameChange.Full;
        if (!AddChanges(drawn._renderers, now._renderers, now.RendererCount, dirty, ref regions)
            || !AddChanges(drawn._elements, now._elements, now.ElementCount, dirty, ref regions))
            return FrameChange.Full;
        var area = 0f;
        var kept = 0;
        for (var i = 0; i < regions; i++)
        {
            var r = dirty[i];
            var x0 = MathF.Max(MathF.Floor(r.X), 0f);
            var y0 = MathF.Max(MathF.Floor(r.Y), 0f);
            var x1 = MathF.Min(MathF.Ceiling(r.Right), now.ScreenWidth);
            var y1 = MathF.Min(MathF.Ceiling(r.Bottom), now.ScreenHeight);
            if (x1 <= x0 || y1 <= y0)
                continue;
            dirty[kept++] = new UiRect(x0, y0, x1 - x0, y1 - y0);
            area += (x1 - x0) * (y1 - y0);
        }
        regions = kept;
        if (kept == 0)
            return FrameChange.None;
        // Past half the screen a partial redraw saves little over a whole one.
        return area > 0.5f * now.ScreenWidth * now.ScreenHeight ? FrameChange.Full : FrameChange.Partial;
    }

    // Rectangles that overlap are merged; past the limit a rectangle joins the one it grows least.
    private static void Add(Span<UiRect> rects, ref int count, UiRect r)
    {
        var into = -1;
        for (var i = 0; i < count && into < 0; i++)
        {
            if (Overlaps(rects[i], r))
                into = i;
        }
        if (into < 0 && count < rects.Length)
        {
            rects[count++] = r;
            return;
        }
        if (into < 0)
        {
            var best = float.MaxValue;
            for (var i = 0; i < count; i++)
            {
                var u = Union(rects[i], r);
                var growth = u.Width * u.Height - rects[i].Width * rects[i].Height;
                if (growth < best)
                    (best, into) = (growth, i);
            }
        }
        rects[into] = Union(rects[into], r);
        // The grown rectangle may now overlap others: fold them in until none does.
        for (var j = 0; j < count; j++)
        {
            if (j == into || !Overlaps(rects[into], rects[j]))
                continue;
            rects[into] = Union(rects[into], rects[j]);
            rects[j] = rects[--count];
            if (into == count)
                into = j;
            j = -1;
        }
    }

    public static UiRect Union(UiRect a, UiRect b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new UiRect(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    public static bool Overlaps(UiRect a, UiRect b) => a.X < b.Right && a.Right > b.X && a.Y < b.Bottom && a.Bottom > b.Y;

    private void TakeScene(ref Digest h, Runtime runtime, Camera? camera)
    {
        RendererCount = 0;
        if (camera is null)
        {
            h.Add(0x5EED);
            return;
        }
        h.Add(RuntimeHelpers.GetHashCode(camera));
        h.Add(camera.Background);
        h.Add(camera.SkyTop is { } top ? top : new Color(-1, -1, -1, -1));
        var projection = camera.ProjectionMatrix;
        var view = camera.DrawViewMatrix;
        h.Add(projection);
        h.Add(view);
        h.Add(camera.Owner.Position + camera.ShakeOffset);
        var list = RenderList.Of(runtime);
        var shadows = false;
        if (list.Sun is { } sun)
        {
            shadows = sun.CastsShadows;
            h.Add(RuntimeHelpers.GetHashCode(sun));
            h.Add(sun.Direction);
            h.Add(sun.Color);
            h.Add(sun.Intensity);
            h.Add(sun.Wrap);
            h.Add(sun.Highlight);
            h.Add(sun.CastsShadows ? 1 : 0);
            h.Add(sun.ShadowStrength);
        }
        if (list.Ambient is { } ambient)
        {
            h.Add(RuntimeHelpers.GetHashCode(ambient));
            h.Add(ambient.SkyColor);
            h.Add(ambient.GroundColor);
            h.Add(ambient.Intensity);
        }
        var viewProjection = view * projection;
        var renderers = list.Renderers;
        Reserve(ref _renderers, renderers.Count);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var d = new Digest();
            d.Add(r.Mesh is null ? 0 : RuntimeHelpers.GetHashCode(r.Mesh));
            d.Add(r.Tint);
            d.Add((r.CastsShadow ? 1 : 0) | (r.Unlit ? 2 : 0) | (r.Outlined ? 4 : 0));
            var world = r.Owner.WorldMatrix;
            d.Add(world);
            _renderers[i] = new Item
            {
                Who = r,
                Hash = d.Value,
                Caster = shadows && ShadowCasterCache.CastsShadow(r),
                Bounds = r.Mesh is { } mesh ? ScreenBounds(mesh, world, r.Outlined, viewProjection) : default,
            };
        }
        RendererCount = renderers.Count;
    }

    // The screen box of the mesh's bounding box as placed: the box's corners projected. A box
    // reaching to or behind the eye covers the screen.
    private UiRect ScreenBounds(Mesh mesh, in Matrix4x4 world, bool outlined, in Matrix4x4 viewProjection)
    {
        var b = mesh.Bounds;
        var centre = b.Center;
        var half = b.Size * (outlined ? 0.5f * 1.15f : 0.5f);
        var toClip = world * viewProjection;
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (var i = 0; i < 8; i++)
        {
            var corner = centre + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), toClip);
            if (clip.W <= 0.05f)
                return new UiRect(0, 0, ScreenWidth, ScreenHeight);
            var p = new Vector2((clip.X / clip.W + 1f) * 0.5f * ScreenWidth, (1f - clip.Y / clip.W) * 0.5f * ScreenHeight);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new UiRect(min.X - Slack, min.Y - Slack, max.X - min.X + Slack * 2, max.Y - min.Y + Slack * 2);
    }

    private void TakeInterface(UiSystem ui, PictureLibrary? pictures)
    {
        var list = ui.DrawList;
        var focused = ui.Focused?.Owner;
        Reserve(ref _elements, list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            var rt = list[i];
            var d = new Digest();
            var r = rt.ScreenRect;
            d.Add(r);
            d.Add(rt.Rect);
            d.Add(rt.DrawAlpha);
            d.Add(rt.DrawBrightness);
            d.Add(rt.Dimmed ? 1 : 0);
            var k = rt.Rect.Width > 1e-3f ? r.Width / rt.Rect.Width : rt.Rect.Height > 1e-3f ? r.Height / rt.Rect.Height : 1f;
            var (growX, growY) = (Slack, Slack);
            var obj = rt.Owner;
            if (obj.GetComponent<Image>() is { Enabled: true } image)
            {
                AddImage(ref d, image, pictures);
                var reach = image.Shadow * k * 3f + image.Outline * k + 2f;
                growX = MathF.Max(growX, reach + Slack);
                growY = MathF.Max(growY, reach + Slack);
            }
            if (obj.GetComponent<Label>() is { Enabled: true } label)
            {
                AddLabel(ref d, label);
                // Text may run past its rectangle, its glyphs a little past their lines, and its shadow falls below it.
                var size = label.Layout.FontSize * k;
                growX = MathF.Max(growX, MathF.Max(0f, label.Layout.Width * k - r.Width) + size * 0.3f + Slack);
                growY = MathF.Max(growY, MathF.Max(0f, label.Layout.Height * k - r.Height) + size * 0.4f + Slack);
            }
            // A panel waiting for its first step is not drawn; the focused control wears its ring around it.
            d.Add(obj.AwaitsStart ? 1 : 0);
            if (obj == focused)
            {
                d.Add(0xF0C5);
                var ring = UiRenderer.FocusRingReach(k) + Slack;
                growX = MathF.Max(growX, ring);
                growY = MathF.Max(growY, ring);
            }
            _elements[i] = new Item
            {
                Who = rt,
                Hash = d.Value,
                Bounds = new UiRect(r.X - growX, r.Y - growY, r.Width + growX * 2, r.Height + growY * 2),
                Opaque = OpaqueCore(rt, k),
            };
        }
        ElementCount = list.Count;
    }

    // The part of an element's face that lets nothing under it show: a plain shape of a fully
    // opaque colour, inside its rounded corners, its outline and its soft edge. A picture or a
    // sprite may have holes, a part-filled shape leaves the rest open, and a fading one shows
    // what lies under it.
    private static UiRect OpaqueCore(RectTransform rt, float k)
    {
        var obj = rt.Owner;
        if (obj.AwaitsStart || obj.GetComponent<Image>() is not { Enabled: true } image || image.Sprite is not null
            || image.Color.A < 1f || rt.DrawAlpha < 1f || (image.Fill != FillMethod.None && image.FillAmount < 1f))
            return default;
        var r = rt.ScreenRect;
        var inset = (image.CornerRadius + image.Outline) * k + 2f;
        return r.Width > 2 * inset && r.Height > 2 * inset ? new UiRect(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset) : default;
    }

    private static void AddImage(ref Digest h, Image image, PictureLibrary? pictures)
    {
        h.Add(0x1A6E);
        h.Add(image.Color);
        h.Add(image.CornerRadius);
        h.Add((int)image.Fill);
        h.Add(image.FillAmount);
        h.Add(image.Shadow);
        h.Add(image.Outline);
        h.Add(image.OutlineColor);
        h.Add(image.PreserveAspect ? 1 : 0);
        if (image.Sprite is not { } sprite)
            return;
        h.Add(sprite);
        if (pictures is not null && pictures.TryGet(sprite, out var picture))
        {
            h.Add(RuntimeHelpers.GetHashCode(picture));
            h.Add(picture.IsReleased ? -1 : picture.CurrentFrame);
        }
    }

    private static void AddLabel(ref Digest h, Label label)
    {
        h.Add(0x1ABE);
        h.Add(label.Text);
        h.Add(label.Color);
        h.Add((label.Shadow ? 1 : 0) | (label.Dropped ? 2 : 0));
        h.Add((int)label.Alignment);
        h.Add((int)label.VerticalAlignment);
        var layout = label.Layout;
        h.Add(layout.FontSize);
        h.Add(layout.LineHeight);
        h.Add(layout.Height);
        var codepoints = layout.Codepoints;
        h.Add(codepoints.Length);
        for (var i = 0; i < codepoints.Length; i++)
            h.Add(codepoints[i]);
        for (var i = 0; i < layout.Runs.Count; i++)
        {
            var run = layout.Runs[i];
            h.Add(run.Start);
            h.Add(run.Length);
            h.Add(run.Bold ? 1 : 0);
            h.Add(run.X);
        }
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            h.Add(line.FirstRun);
            h.Add(line.RunCount);
            h.Add(line.Width);
        }
    }

    private static void Reserve(ref Item[] items, int count)
    {
        if (items.Length < count)
            Array.Resize(ref items, Math.Max(count, items.Length * 2));
    }

    // Adds where each changed item was and where it is; false when a change reaches the whole
    // picture: another item in an item's place, or a shadow caster that moved (its shadow falls
    // anywhere on the board).
    private static bool AddChanges(Item[] drawn, Item[] now, int count, Span<UiRect> dirty, ref int regions)
    {
        for (var i = 0; i < count; i++)
        {
            ref var a = ref drawn[i];
            ref var b = ref now[i];
            if (!ReferenceEquals(a.Who, b.Who))
                return false;
            if (a.Hash == b.Hash)
                continue;
            if (a.Caster || b.Caster)
                return false;
            Add(dirty, ref regions, Union(a.Bounds, b.Bounds));
        }
        return true;
    }

    private struct Item
    {
        public object? Who;
        public ulong Hash;
        public UiRect Bounds;
        public UiRect Opaque;
        public bool Caster;
    }
}
