using System.Numerics;
using Raylib_cs;
using Zanplo.Desktop.Fonts;
using Zanplo.Engine;
using Zanplo.Engine.Pictures;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Text;
using Zanplo.Engine.UI;
using EngineColor = Zanplo.Engine.Rendering.Color;
using Image = Zanplo.Engine.UI.Image;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// Draws the runtime's canvases over the 3D scene, element by element in the UI system's
/// drawing order: images as anti-aliased rounded shapes or sprites with their shadows, outlines
/// and fills, then labels line by line and run by run in the regular or bold font. It lays the
/// canvases out again first, so what this frame's updates changed shows at once. The steady
/// draw path allocates nothing.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private static readonly Vector4 s_noOutline = Vector4.Zero;

    // Each ring's reach beyond the control, in ring widths, and its colour: the outer one first.
    private static readonly (float Grow, Raylib_cs.Color Colour)[] s_focusRing =
    [
        (2f, new Raylib_cs.Color(43, 33, 69, 255)),
        (1f, new Raylib_cs.Color(255, 255, 255, 255)),
    ];

    // The width of each focus ring in canvas units.
    private const float FocusRingUnits = 5f;
    private const float RingMargin = 1.5f;

    private readonly UiShaders _shaders = new();
    private readonly UiFonts _fonts = new();
    private readonly UiSprites _sprites = new();
    private readonly UiPictures _pictures = new();
    /// <summary>
    /// The shader mode open now. It is None between calls to Draw, which closes whatever it opened.
    /// </summary>
    private Mode _mode;

    private enum Mode
    {
        None,
        Shapes,
        Text,
    }

    public UiSprites Sprites => _sprites;

    /// <summary>
    /// The fonts that draw the labels also measure them, so laid-out widths match the drawn glyphs.
    /// </summary>
    public ITextMeasurer Measurer => _fonts;

    /// <summary>Elements drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>
    /// Lays the canvases out for this frame, drawn or not, and returns the interface that
    /// <see cref="Draw"/> then draws (null when there is nothing to draw).
    /// </summary>
    public UiSystem? LayOut(Runtime runtime)
    {
        var ui = runtime.GetSystem<UiSystem>();
        if (ui is null || !_shaders.IsValid || !_fonts.IsValid)
            return null;
        if (ui.Measurer != _fonts)
            ui.Measurer = _fonts;
        ui.Layout(runtime);
        return ui;
    }

    /// <summary>
    /// Draws the interface as <see cref="LayOut"/> left it in this frame; with a
    /// <paramref name="clip"/>, only the elements whose rectangles in <paramref name="record"/> reach
    /// into it, from <paramref name="first"/> on in the drawing order.
    /// </summary>
    /// <remarks>With <paramref name="only"/>, only the elements under that object.</remarks>
    public void Draw(Runtime runtime, FrameRecord? record, UiRect? clip, int first = 0, SceneObject? only = null)
    {
        var ui = runtime.GetSystem<UiSystem>();
        DrawnLastFrame = 0;
        _pictures.BeginFrame(runtime);
        if (ui is null || !_shaders.IsValid || !_fonts.IsValid)
            return;
        var focused = ui.Focused?.Owner;
        var list = ui.DrawList;
        for (var i = Math.Max(first, 0); i < list.Count; i++)
        {
            var rt = list[i];
            if (clip is { } c && record is not null && i < record.ElementCount && !FrameRecord.Overlaps(record.ElementBounds(i), c))
                continue;
            var obj = rt.Owner;
            if (only is not null && !IsUnder(obj, only))
                continue;
            // A panel laid out after a frame's end (a scene loaded there) is drawn from the frame its start step has run.
            if (obj.AwaitsStart)
                continue;
            if (obj == focused)
                DrawFocusRing(rt, obj.GetComponent<Image>());
            if (obj.GetComponent<Image>() is { Enabled: true } image)
                DrawImage(rt, image);
            if (obj.GetComponent<Label>() is { Enabled: true } label && label.Text.Length > 0)
                DrawLabel(rt, label);
            DrawnLastFrame++;
        }
        SetMode(Mode.None);
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == root)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Ends the open shader before beginning another. Neighbouring images, or neighbouring labels,
    /// keep the same one and cost no switch.
    /// </summary>
    private void SetMode(Mode mode)
    {
        if (mode == _mode)
            return;
        if (_mode != Mode.None)
            Raylib.EndShaderMode();
        _mode = mode;
        if (mode == Mode.Shapes)
            Raylib.BeginShaderMode(_shaders.Shape);
        else if (mode == Mode.Text)
            Raylib.BeginShaderMode(_shaders.Text);
    }

    /// <summary>
    /// Width on screen over width in canvas units: 300 pixels for 200 units gives 1.5, so a corner
    /// radius of 8 becomes 12 pixels. An element with almost no width uses its height instead, and
    /// one with neither uses 1, which avoids dividing by zero.
    /// </summary>
    private static float PixelsPerUnit(RectTransform rt) =>
        rt.Rect.Width > 1e-3f ? rt.ScreenRect.Width / rt.Rect.Width : rt.Rect.Height > 1e-3f ? rt.ScreenRect.Height / rt.Rect.Height : 1f;

    private void DrawImage(RectTransform rt, Image image)
    {
        var r = rt.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0 || image.Color.A <= 0)
            return;
        if (image.Fill != FillMethod.None && image.FillAmount <= 0)
            return;
        var k = PixelsPerUnit(rt);
        var alpha = rt.DrawAlpha;
        var grey = rt.Dimmed ? 0.85f : 0f;
        // The number goes straight to the shape shader, so FillMethod's values must match the
        // methods listed there. A full amount is sent as 0, no fill, which skips the cut-off
        // tests.
        var fillMethod = image.Fill == FillMethod.None || image.FillAmount >= 1 ? 0 : (int)image.Fill;
        SetMode(Mode.Shapes);

        // Sprites are looked up before pictures, so a sprite wins if both have the name. When
        // neither is found, the code below decides between nothing and a plain shape.
        if (image.Sprite is { } name && (_sprites.TryGet(name, out var texture) || _pictures.TryGet(name, out texture)))
        {
            var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
            if (image.PreserveAspect)
            {
                // The smaller ratio makes the whole texture fit. A 128 by 128 sprite in a 200 by
                // 100 rectangle gets 0.78125, so it is drawn 100 by 100 and moved 50 pixels right
                // to be centred.
                var fit = MathF.Min(r.Width / texture.Width, r.Height / texture.Height);
                var w = texture.Width * fit;
                var h = texture.Height * fit;
                dest = new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
            }
            if (image.Shadow > 0)
            {
                var drop = image.Shadow * k * 0.35f;
                // The shadow is the sprite's own silhouette: black tint and zero brightness remove
                // the colours, while the texture's alpha stays. It has the same fill, so a partly
                // filled sprite casts a partial shadow.
                _shaders.SetShape(new Vector2(dest.Width, dest.Height), new Vector2(dest.Width, dest.Height) * 0.5f, 0, 0, 0, s_noOutline, true, fillMethod, image.FillAmount, 0f, 0f);
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest with { Y = dest.Y + drop }, Vector2.Zero, 0, ToRaylib(EngineColor.Black, 0.22f * alpha));
                Rlgl.DrawRenderBatchActive();
            }
            // The sprite flag makes the shader skip rounding and outline, so those settings affect
            // only plain shapes. Fill is measured over dest, not over the element's whole
            // rectangle.
            _shaders.SetShape(new Vector2(dest.Width, dest.Height), new Vector2(dest.Width, dest.Height) * 0.5f, 0, 0, 0, s_noOutline, true, fillMethod, image.FillAmount, rt.DrawBrightness, grey);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0, ToRaylib(image.Color, alpha));
            Rlgl.DrawRenderBatchActive();
            return;
        }
        // A released picture shows nothing, rather than the bare rectangle under it.
        if (image.Sprite is { } sprite && PictureLibrary.IsPictureSprite(sprite))
            return;

        // The shader limits the radius to half the shorter side: 100 on a 200 by 40 shape acts as
        // 20 and gives a pill.
        var radius = image.CornerRadius * k;
        var half = new Vector2(r.Width, r.Height) * 0.5f;
        if (image.Shadow > 0)
        {
            // The edge fades out over soft pixels beyond the shape, so the quad needs at least
            // that margin; it gets twice as much. A shadow of 8 at scale 1.5 gives soft 12, drop
            // 5.4 and margin 24.
            var soft = image.Shadow * k;
            var drop = soft * 0.45f;
            DrawShape(r.X, r.Y + drop, half, soft * 2, radius, soft, 0, s_noOutline, 0, 1, ToRaylib(EngineColor.Black, 0.2f * alpha * image.Color.A), 1f, 0f);
        }
        var outline = image.Outline * k;
        // Takes no draw alpha here, because the shader multiplies the outline's alpha by the
        // shape's. The outline is drawn inwards from the edge, so it never widens the shape; the
        // 1.5 pixel margin only holds the smoothed edge.
        var outlineColour = ToVector(image.OutlineColor, rt.Dimmed);
        DrawShape(r.X, r.Y, half, 1.5f, radius, 0, outline, outlineColour, fillMethod, image.FillAmount, ToRaylib(image.Color, alpha), rt.DrawBrightness, grey);
    }

    // The keyboard's focus: a dark ring with a light one inside it around the control, drawn
    // under it, so that it shows on a light card and on a coloured button alike.
    /// <summary>How far past its control's rectangle the focus ring reaches, at <paramref name="pixelsPerUnit"/>.</summary>
    internal static float FocusRingReach(float pixelsPerUnit) => MathF.Max(2f, FocusRingUnits * pixelsPerUnit) * s_focusRing[0].Grow + RingMargin;

    private void DrawFocusRing(RectTransform rt, Image? image)
    {
        var r = rt.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0)
            return;
        var k = PixelsPerUnit(rt);
        var ring = MathF.Max(2f, FocusRingUnits * k);
        // A row without a face of its own (a switch with its words) gets softly rounded corners.
        var radius = (image?.CornerRadius ?? FocusRingUnits * 2) * k;
        SetMode(Mode.Shapes);
        foreach (var (grow, colour) in s_focusRing)
        {
            var g = ring * grow;
            var half = new Vector2(r.Width * 0.5f + g, r.Height * 0.5f + g);
            // It fades with the panel it is on.
            var faded = colour with { A = (byte)(colour.A * Math.Clamp(rt.DrawAlpha, 0f, 1f)) };
            DrawShape(r.X - g, r.Y - g, half, RingMargin, radius + g, 0, 0, s_noOutline, 0, 1, faded, 1f, 0f);
        }
    }

    // One rounded rectangle whose top-left corner is (x, y), on a quad grown by margin on every side.
    private void DrawShape(float x, float y, Vector2 half, float margin, float radius, float softness, float outline, Vector4 outlineColour,
        int fillMethod, float fillAmount, Raylib_cs.Color colour, float brightness, float grey)
    {
        // A 100 by 40 shape with margin 1.5 gets a 103 by 43 quad. The shader measures from the
        // quad's centre, so the margin does not move the shape.
        var quad = new Vector2(half.X * 2 + margin * 2, half.Y * 2 + margin * 2);
        _shaders.SetShape(quad, half, radius, softness, outline, outlineColour, false, fillMethod, fillAmount, brightness, grey);
        Raylib.DrawTexturePro(_shaders.White, new Rectangle(0, 0, 1, 1), new Rectangle(x - margin, y - margin, quad.X, quad.Y), Vector2.Zero, 0, colour);
        // Flushed at once, or a later SetShape would change the uniforms of this quad before it is
        // drawn.
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawLabel(RectTransform rt, Label label)
    {
        var layout = label.Layout;
        if (layout.Lines.Count == 0 || label.Dropped)
            return;
        var r = rt.ScreenRect;
        var k = PixelsPerUnit(rt);
        var size = layout.FontSize * k;
        if (size < 1f)
            return;
        SetMode(Mode.Text);
        var height = layout.Height * k;
        // Centred text taller than its rectangle overflows evenly: 50 pixels in 40 starts 5 above
        // the top.
        var y = label.VerticalAlignment switch
        {
            VerticalAlignment.Top => r.Y,
            VerticalAlignment.Bottom => r.Bottom - height,
            _ => r.Y + (r.Height - height) * 0.5f,
        };
        var colour = Tinted(label.Color, rt);
        var shadow = ToRaylib(EngineColor.Black, 0.28f * label.Color.A * rt.DrawAlpha);
        var codepoints = layout.Codepoints;
        // Raylib takes a raw pointer, so the codepoints stay pinned for the whole loop, and each
        // run is an offset and a length into them.
        fixed (int* cps = codepoints)
        {
            for (var l = 0; l < layout.Lines.Count; l++)
            {
                var line = layout.Lines[l];
                var x = label.Alignment switch
                {
                    HorizontalAlignment.Left => r.X,
                    HorizontalAlignment.Right => r.Right - line.Width * k,
                    _ => r.X + (r.Width - line.Width * k) * 0.5f,
                };
                for (var i = line.FirstRun; i < line.FirstRun + line.RunCount; i++)
                {
                    var run = layout.Runs[i];
                    var font = run.Bold ? _fonts.Bold : _fonts.Regular;
                    // Glyphs start on whole pixels. Only the drawn position is rounded; x and y
                    // keep their fractions, so rounding errors do not add up from line to line.
                    var at = new Vector2(MathF.Round(x + run.X * k), MathF.Round(y));
                    // Drawn before the text so that it lies beneath. The offset is 6% of the size
                    // but at least one pixel: 2.4 at size 40, 1 at size 12.
                    if (label.Shadow)
                        Raylib.DrawTextCodepoints(font, cps + run.Start, run.Length, at + new Vector2(0, MathF.Max(1f, size * 0.06f)), size, 0, shadow);
                    Raylib.DrawTextCodepoints(font, cps + run.Start, run.Length, at, size, 0, colour);
                }
                y += layout.LineHeight * k;
            }
        }
    }

    /// <summary>
    /// Applies dimming and brightness to the label's colour here, where images leave them to the
    /// shape shader. Pure red dimmed has grey 0.3 and becomes (0.405, 0.255, 0.255) before
    /// brightness.
    /// </summary>
    private static Raylib_cs.Color Tinted(EngineColor c, RectTransform rt)
    {
        var rgb = new Vector3(c.R, c.G, c.B);
        if (rt.Dimmed)
        {
            var grey = Vector3.Dot(rgb, new Vector3(0.3f, 0.59f, 0.11f));
            rgb = Vector3.Lerp(rgb, new Vector3(grey), 0.85f);
        }
        rgb *= rt.DrawBrightness;
        return ToRaylib(new EngineColor(rgb.X, rgb.Y, rgb.Z, c.A), rt.DrawAlpha);
    }

    /// <summary>
    /// Goes fully grey when dimmed, so the shader's own 85% grey mix leaves the hue unchanged.
    /// </summary>
    private static Vector4 ToVector(EngineColor c, bool dimmed)
    {
        var v = new Vector4(c.R, c.G, c.B, c.A);
        if (!dimmed)
            return v;
        var grey = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return new Vector4(grey, grey, grey, c.A);
    }

    /// <summary>
    /// The cast truncates, so adding 0.5 rounds to nearest: 0.5 becomes 128. Clamping keeps
    /// brightened channels above 1 at 255. Only the alpha channel is scaled by alpha.
    /// </summary>
    private static Raylib_cs.Color ToRaylib(EngineColor c, float alpha) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.A * alpha * 255f + 0.5f, 0f, 255f));

    /// <summary>
    /// Sprites and Measurer hand out objects owned here, so callers must not use them after this.
    /// </summary>
    public void Dispose()
    {
        _pictures.Dispose();
        _sprites.Dispose();
        _fonts.Dispose();
        _shaders.Dispose();
    }
}
