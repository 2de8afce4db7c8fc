/*
 * Turns short drawing recipes into square RGBA pixel arrays, one for each named icon, plus a
 * window icon of a chosen size. Both All and WindowIcon go through Paint, which hands a fresh
 * UiIconPainter to one recipe and returns its bytes. A recipe calls Fill once per layer, and the
 * order matters because later layers cover earlier ones. Fill adds coverage but never removes it,
 * so a hole has to be cut with Subtract within the same Fill. Coordinates are fractions of the
 * picture with y pointing down.
 */
using System.Numerics;
using static Zanplo.Desktop.Rendering.UiIconPainter;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// The game's icon set, drawn by code: glyph-like icons in white (an image's colour tints
/// them), pictures such as the coin, the star and the chest in their own colours.
/// </summary>
internal static class UiIcons
{
    /// <summary>
    /// Side in pixels of the icons from All; each array holds 128 * 128 * 4 = 65,536 bytes.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Colours are red, green, blue and alpha from 0 to 1. Fill multiplies a pixel's coverage by
    /// the alpha, so a layer with W below 1 lets the layers under it show through.
    /// </summary>
    private static readonly Vector4 s_white = new(1, 1, 1, 1);
    private static readonly Vector4 s_gold = new(1f, 0.78f, 0.18f, 1);
    private static readonly Vector4 s_goldDark = new(0.86f, 0.55f, 0.08f, 1);
    private static readonly Vector4 s_goldLight = new(1f, 0.92f, 0.55f, 1);
    private static readonly Vector4 s_wood = new(0.74f, 0.42f, 0.2f, 1);
    private static readonly Vector4 s_woodDark = new(0.5f, 0.26f, 0.12f, 1);

    /// <summary>
    /// An iterator: each icon is painted only when the caller reaches it, and enumerating again
    /// paints everything anew.
    /// </summary>
    public static IEnumerable<(string Name, byte[] Rgba)> All()
    {
        yield return ("star", Paint(Star));
        yield return ("star-outline", Paint(StarOutline));
        yield return ("coin", Paint(Coin));
        yield return ("chest", Paint(Chest));
        yield return ("chest-open", Paint(ChestOpen));
        yield return ("hand", Paint(Hand));
        yield return ("pause", Paint(Pause));
        yield return ("play", Paint(Play));
        yield return ("hint", Paint(Bulb));
        yield return ("shuffle", Paint(Shuffle));
        yield return ("gear", Paint(Gear));
        yield return ("home", Paint(Home));
        yield return ("restart", Paint(Restart));
        // The lambda is needed because SoundOn has an optional second parameter, so the method
        // itself doesn't convert to Action<UiIconPainter>.
        yield return ("sound-on", Paint(p => SoundOn(p)));
        yield return ("sound-off", Paint(SoundOff));
        yield return ("check", Paint(Check));
        yield return ("close", Paint(Close));
        yield return ("lock", Paint(Lock));
        yield return ("clock", Paint(Clock));
        yield return ("video", Paint(Video));
        yield return ("music", Paint(Music));
        yield return ("shake", Paint(Shake));
        yield return ("full-screen", Paint(FullScreen));
        yield return ("double-click", Paint(DoubleClick));
        yield return ("calm", Paint(Calm));
        yield return ("name-tag", Paint(NameTag));
    }

    /// <summary>The window's icon: the game's star on an orange rounded tile.</summary>
    public static byte[] WindowIcon(int size) => Paint(p =>
    {
        p.Fill(q => Box(q, V(0.5f, 0.5f), V(0.46f, 0.46f), 0.2f), new Vector4(0.98f, 0.55f, 0.22f, 1));
        // The centre lies below the middle because a star reaches further up than down: its top is
        // at 0.53 - 0.36 = 0.17 and its lower tips at 0.53 + 0.36 * cos 36° = 0.82, which leaves
        // nearly equal space above and below.
        var outer = StarPoints(V(0.5f, 0.53f), 0.36f, 0.16f);
        var inner = StarPoints(V(0.5f, 0.53f), 0.27f, 0.115f);
        p.Fill(q => Polygon(q, outer) - 0.02f, s_white);
        p.Fill(q => Polygon(q, inner), s_gold);
    }, size);

    /// <summary>
    /// The painter lives for one call only, so icons share no pixels and can be painted in any
    /// order.
    /// </summary>
    private static byte[] Paint(Action<UiIconPainter> draw, int size = Size)
    {
        var painter = new UiIconPainter(size);
        draw(painter);
        return painter.ToRgba();
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Ten corners in outline order, as Polygon needs them, alternating between the outer and inner
    /// radius. They start at twelve o'clock and go clockwise in steps of 36°: i = 0 is the top tip
    /// at c.Y - outer, i = 1 the notch to its right, i = 5 the notch straight below the centre.
    /// </summary>
    private static Vector2[] StarPoints(Vector2 c, float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
        }
        return points;
    }

    private static void Star(UiIconPainter p)
    {
        // The corners are worked out before Fill, as its lambda runs once for every pixel, 16,384
        // times at the default size.
        var outer = StarPoints(V(0.5f, 0.53f), 0.46f, 0.2f);
        var inner = StarPoints(V(0.5f, 0.53f), 0.34f, 0.145f);
        // Taking 0.02 from the distance grows the star by that much all round and rounds its tips.
        // The smaller gold star laid over it leaves the dark colour as a border.
        p.Fill(q => Polygon(q, outer) - 0.02f, s_goldDark);
        p.Fill(q => Polygon(q, inner), s_gold);
        p.Fill(q => Circle(q, V(0.42f, 0.42f), 0.05f), s_goldLight with { W = 0.8f });
    }

    private static void StarOutline(UiIconPainter p)
    {
        var outer = StarPoints(V(0.5f, 0.53f), 0.44f, 0.19f);
        // The absolute distance is zero on the star's edge and grows both ways, so this keeps a
        // band 0.07 wide centred on the edge and leaves the middle transparent.
        p.Fill(q => MathF.Abs(Polygon(q, outer)) - 0.035f, s_white);
    }

    private static void Coin(UiIconPainter p)
    {
        var c = V(0.5f, 0.5f);
        p.Fill(q => Circle(q, c, 0.46f), s_goldDark);
        p.Fill(q => Circle(q, c, 0.4f), s_gold);
        // At 60% alpha the groove mixes with the gold under it, so it comes out lighter than the
        // coin's rim.
        p.Fill(q => Ring(q, c, 0.3f, 0.035f), s_goldDark with { W = 0.6f });
        var star = StarPoints(c, 0.19f, 0.085f);
        p.Fill(q => Polygon(q, star), s_goldLight);
    }

    private static void Chest(UiIconPainter p)
    {
        // Each wooden part is a dark box with a smaller light one over it, which leaves a dark
        // frame about 0.05 wide.
        p.Fill(q => Box(q, V(0.5f, 0.62f), V(0.42f, 0.26f), 0.06f), s_woodDark);
        p.Fill(q => Box(q, V(0.5f, 0.63f), V(0.37f, 0.21f), 0.04f), s_wood);
        p.Fill(q => Box(q, V(0.5f, 0.33f), V(0.42f, 0.14f), 0.1f), s_woodDark);
        p.Fill(q => Box(q, V(0.5f, 0.34f), V(0.37f, 0.1f), 0.08f), s_wood);
        // The band spans y 0.465 to 0.535 and must come after the lid, whose lower edge at 0.47 it
        // covers. The lock plate and keyhole then go over the band.
        p.Fill(q => Box(q, V(0.5f, 0.5f), V(0.44f, 0.035f)), s_gold);
        p.Fill(q => Box(q, V(0.5f, 0.52f), V(0.08f, 0.11f), 0.03f), s_gold);
        p.Fill(q => Circle(q, V(0.5f, 0.52f), 0.03f), s_woodDark);
    }

    // The chest with its lid thrown back and its coins heaped in the opening.
    private static void ChestOpen(UiIconPainter p)
    {
        p.Fill(q => Box(q, V(0.5f, 0.17f), V(0.4f, 0.09f), 0.07f), s_woodDark);
        p.Fill(q => Box(q, V(0.5f, 0.18f), V(0.35f, 0.055f), 0.05f), s_wood);
        p.Fill(q => Box(q, V(0.5f, 0.43f), V(0.4f, 0.05f), 0.03f), s_woodDark);
        p.Fill(q => Circle(q, V(0.33f, 0.4f), 0.1f), s_goldDark);
        p.Fill(q => Circle(q, V(0.67f, 0.4f), 0.1f), s_goldDark);
        p.Fill(q => Circle(q, V(0.33f, 0.4f), 0.075f), s_gold);
        p.Fill(q => Circle(q, V(0.67f, 0.4f), 0.075f), s_gold);
        // The middle coin is painted after the side ones so that it overlaps both.
        p.Fill(q => Circle(q, V(0.5f, 0.34f), 0.13f), s_goldDark);
        p.Fill(q => Circle(q, V(0.5f, 0.34f), 0.1f), s_gold);
        p.Fill(q => Circle(q, V(0.47f, 0.31f), 0.035f), s_goldLight);
        // The chest's front comes after the coins: its top edge at 0.68 - 0.22 = 0.46 hides the
        // bottoms of the side coins, which reach down to 0.5, so they seem to lie inside.
        p.Fill(q => Box(q, V(0.5f, 0.68f), V(0.42f, 0.22f), 0.06f), s_woodDark);
        p.Fill(q => Box(q, V(0.5f, 0.69f), V(0.37f, 0.17f), 0.04f), s_wood);
        p.Fill(q => Box(q, V(0.5f, 0.49f), V(0.44f, 0.035f)), s_gold);
        p.Fill(q => Box(q, V(0.5f, 0.6f), V(0.08f, 0.09f), 0.03f), s_gold);
        p.Fill(q => Circle(q, V(0.5f, 0.6f), 0.03f), s_woodDark);
    }

    private static void Hand(UiIconPainter p)
    {
        // All parts are joined into one distance and filled once, so the edges where they overlap
        // vanish inside a single outline.
        p.Fill(q =>
        {
            var palm = Box(q, V(0.52f, 0.68f), V(0.2f, 0.2f), 0.1f);
            var finger = Segment(q, V(0.4f, 0.14f), V(0.4f, 0.6f), 0.13f);
            var f2 = Segment(q, V(0.53f, 0.42f), V(0.53f, 0.6f), 0.12f);
            var f3 = Segment(q, V(0.64f, 0.45f), V(0.64f, 0.6f), 0.12f);
            var f4 = Segment(q, V(0.74f, 0.5f), V(0.74f, 0.64f), 0.11f);
            var thumb = Segment(q, V(0.34f, 0.66f), V(0.22f, 0.54f), 0.12f);
            return Union(Union(Union(palm, finger), Union(f2, f3)), Union(f4, thumb));
        }, s_white);
    }

    private static void Pause(UiIconPainter p) =>
        p.Fill(q => Union(Box(q, V(0.35f, 0.5f), V(0.09f, 0.3f), 0.05f), Box(q, V(0.65f, 0.5f), V(0.09f, 0.3f), 0.05f)), s_white);

    private static readonly Vector2[] s_play = [new(0.3f, 0.18f), new(0.82f, 0.5f), new(0.3f, 0.82f)];

    /// <summary>
    /// Growing the triangle by 0.04 rounds its corners, so the drawn shape reaches past the points
    /// in s_play.
    /// </summary>
    private static void Play(UiIconPainter p) => p.Fill(q => Polygon(q, s_play) - 0.04f, s_white);

    private static void Bulb(UiIconPainter p)
    {
        p.Fill(q =>
        {
            var glass = Circle(q, V(0.5f, 0.4f), 0.27f);
            var neck = Box(q, V(0.5f, 0.66f), V(0.13f, 0.08f), 0.03f);
            return Union(glass, neck);
        }, s_white);
        // The two base bars start at y 0.77 and 0.85, while the neck ends at 0.74 and the first
        // bar at 0.83; the transparent gaps of 0.03 and 0.02 keep them apart although all are
        // white.
        p.Fill(q => Union(Box(q, V(0.5f, 0.8f), V(0.12f, 0.03f), 0.02f), Box(q, V(0.5f, 0.88f), V(0.08f, 0.03f), 0.02f)), s_white);
    }

    /// <summary>
    /// The shafts in Shuffle end at x 0.74, beyond the heads' back edge at 0.7, so their round caps
    /// are hidden inside the heads.
    /// </summary>
    private static readonly Vector2[] s_arrowHeadTop = [new(0.7f, 0.16f), new(0.9f, 0.3f), new(0.7f, 0.44f)];
    private static readonly Vector2[] s_arrowHeadBottom = [new(0.7f, 0.56f), new(0.9f, 0.7f), new(0.7f, 0.84f)];

    private static void Shuffle(UiIconPainter p)
    {
        p.Fill(q =>
        {
            // This path runs from lower left to upper right and the next one is its mirror image,
            // crossing it at (0.43, 0.5). Segments share end points, so their round caps close the
            // bends.
            var a = Union(Segment(q, V(0.12f, 0.7f), V(0.3f, 0.7f), 0.08f), Segment(q, V(0.3f, 0.7f), V(0.56f, 0.3f), 0.08f));
            a = Union(a, Segment(q, V(0.56f, 0.3f), V(0.74f, 0.3f), 0.08f));
            var b = Union(Segment(q, V(0.12f, 0.3f), V(0.3f, 0.3f), 0.08f), Segment(q, V(0.3f, 0.3f), V(0.56f, 0.7f), 0.08f));
            b = Union(b, Segment(q, V(0.56f, 0.7f), V(0.74f, 0.7f), 0.08f));
            var heads = Union(Polygon(q, s_arrowHeadTop), Polygon(q, s_arrowHeadBottom));
            return Union(Union(a, b), heads);
        }, s_white);
    }

    private static void Gear(UiIconPainter p)
    {
        var c = V(0.5f, 0.5f);
        p.Fill(q =>
        {
            var v = q - c;
            var angle = MathF.Atan2(v.Y, v.X);
            // The cosine peaks eight times in a turn, which gives eight teeth. It stays above 0.2
            // for about 9.8° on either side of a peak, so a tooth takes some 20° of each 45°;
            // raising the threshold makes the teeth narrower.
            var tooth = MathF.Cos(angle * 8) > 0.2f ? 0.42f : 0.33f;
            var body = v.Length() - tooth;
            // The circle of 0.34 is larger than the 0.33 used between the teeth, so it sets the
            // radius there. The hub hole is cut last so that nothing fills it again.
            return Subtract(Union(body, Circle(q, c, 0.34f)), Circle(q, c, 0.13f));
        }, s_white);
    }

    private static readonly Vector2[] s_roof = [new(0.5f, 0.12f), new(0.9f, 0.48f), new(0.1f, 0.48f)];

    /// <summary>
    /// The walls start at y 0.44, inside the roof, which joins the two. The door reaches 0.76 +
    /// 0.13 = 0.89, just past the walls' foot at 0.88, so the doorway is open at the bottom.
    /// </summary>
    private static void Home(UiIconPainter p) =>
        p.Fill(q => Subtract(Union(Polygon(q, s_roof) - 0.02f, Box(q, V(0.5f, 0.66f), V(0.28f, 0.22f), 0.03f)), Box(q, V(0.5f, 0.76f), V(0.08f, 0.13f), 0.02f)), s_white);

    private static readonly Vector2[] s_restartHead = [new(0.5f, 0.04f), new(0.72f, 0.17f), new(0.5f, 0.3f)];

    /// <summary>
    /// The arc runs clockwise from just past twelve o'clock through about 309°, leaving a gap at
    /// the upper left. The head covers the arc's start and points right, along its direction.
    /// </summary>
    private static void Restart(UiIconPainter p) =>
        p.Fill(q => Union(Arc(q, V(0.5f, 0.54f), 0.33f, 0.1f, 0.1f, 5.5f), Polygon(q, s_restartHead)), s_white);

    private static readonly Vector2[] s_speaker = [new(0.1f, 0.38f), new(0.26f, 0.38f), new(0.48f, 0.18f), new(0.48f, 0.82f), new(0.26f, 0.62f), new(0.1f, 0.62f)];

    /// <summary>
    /// With waves false only the speaker is drawn, which SoundOff uses as its base.
    /// </summary>
    private static void SoundOn(UiIconPainter p, bool waves = true)
    {
        p.Fill(q => Polygon(q, s_speaker) - 0.02f, s_white);
        if (!waves)
            return;
        // Both angle ranges are centred on about 1.57 radians, three o'clock, so the waves open
        // away from the speaker.
        p.Fill(q => Union(Arc(q, V(0.46f, 0.5f), 0.17f, 0.07f, 0.75f, 2.4f), Arc(q, V(0.46f, 0.5f), 0.32f, 0.07f, 0.8f, 2.35f)), s_white);
    }

    private static void SoundOff(UiIconPainter p)
    {
        SoundOn(p, waves: false);
        // The cross starts at about x 0.56, clear of the speaker's edge at 0.5, so the two white
        // shapes don't merge.
        p.Fill(q => Union(Segment(q, V(0.6f, 0.36f), V(0.86f, 0.64f), 0.08f), Segment(q, V(0.86f, 0.36f), V(0.6f, 0.64f), 0.08f)), s_white);
    }

    private static void Check(UiIconPainter p) =>
        p.Fill(q => Union(Segment(q, V(0.2f, 0.52f), V(0.42f, 0.74f), 0.13f), Segment(q, V(0.42f, 0.74f), V(0.82f, 0.28f), 0.13f)), s_white);

    private static void Close(UiIconPainter p) =>
        p.Fill(q => Union(Segment(q, V(0.22f, 0.22f), V(0.78f, 0.78f), 0.13f), Segment(q, V(0.78f, 0.22f), V(0.22f, 0.78f), 0.13f)), s_white);

    private static void Lock(UiIconPainter p)
    {
        // Arc measures from twelve o'clock, so -1.57 to 1.57 is the upper half circle. Its round
        // ends reach y 0.445, just inside the body that starts at 0.43, and so leave no gap.
        p.Fill(q => Arc(q, V(0.5f, 0.4f), 0.18f, 0.09f, -1.57f, 1.57f), s_white);
        p.Fill(q => Subtract(Box(q, V(0.5f, 0.65f), V(0.3f, 0.22f), 0.06f), Circle(q, V(0.5f, 0.63f), 0.05f)), s_white);
    }

    private static void Clock(UiIconPainter p)
    {
        var c = V(0.5f, 0.5f);
        p.Fill(q => Ring(q, c, 0.38f, 0.09f), s_white);
        // Both hands start at the centre; the longer points to twelve and the shorter to about
        // four.
        p.Fill(q => Union(Segment(q, c, V(0.5f, 0.26f), 0.08f), Segment(q, c, V(0.67f, 0.6f), 0.08f)), s_white);
    }

    /// <summary>
    /// Cut out of the camera's body, so the play mark is transparent, not a second colour.
    /// </summary>
    private static readonly Vector2[] s_videoPlay = [new(0.42f, 0.36f), new(0.64f, 0.5f), new(0.42f, 0.64f)];
    /// <summary>
    /// The tip at x 0.74 lies within the body, which ends at 0.44 + 0.34 = 0.78, so lens and body
    /// join.
    /// </summary>
    private static readonly Vector2[] s_videoLens = [new(0.74f, 0.5f), new(0.94f, 0.32f), new(0.94f, 0.68f)];

    // A film camera with a play mark: a rewarded video.
    private static void Video(UiIconPainter p) =>
        p.Fill(q => Union(Subtract(Box(q, V(0.44f, 0.5f), V(0.34f, 0.25f), 0.08f), Polygon(q, s_videoPlay)), Polygon(q, s_videoLens) - 0.02f), s_white);

    // Two beamed notes: the music.
    private static void Music(UiIconPainter p)
    {
        p.Fill(q => Union(Circle(q, V(0.3f, 0.74f), 0.12f), Circle(q, V(0.7f, 0.66f), 0.12f)), s_white);
        p.Fill(q =>
        {
            var stems = Union(Segment(q, V(0.39f, 0.74f), V(0.39f, 0.26f), 0.08f), Segment(q, V(0.79f, 0.66f), V(0.79f, 0.18f), 0.08f));
            // The beam rises by 0.08 from left to right, as the note heads do, and covers the tops
            // of both stems.
            return Union(stems, Segment(q, V(0.39f, 0.24f), V(0.79f, 0.16f), 0.12f));
        }, s_white);
    }

    // A screen with motion lines at its sides: the screen shakes.
    private static void Shake(UiIconPainter p)
    {
        // The inner box is smaller by 0.09 in both half sizes, which leaves a frame of even
        // thickness.
        p.Fill(q => Subtract(Box(q, V(0.5f, 0.5f), V(0.25f, 0.2f), 0.05f), Box(q, V(0.5f, 0.5f), V(0.16f, 0.11f), 0.02f)), s_white);
        p.Fill(q =>
        {
            var left = Union(Segment(q, V(0.1f, 0.34f), V(0.1f, 0.66f), 0.07f), Segment(q, V(0.02f, 0.42f), V(0.02f, 0.58f), 0.06f));
            // The left lines mirrored about x 0.5: 0.1 becomes 0.9 and 0.02 becomes 0.98. Change
            // both sides together.
            var right = Union(Segment(q, V(0.9f, 0.34f), V(0.9f, 0.66f), 0.07f), Segment(q, V(0.98f, 0.42f), V(0.98f, 0.58f), 0.06f));
            return Union(left, right);
        }, s_white);
    }

    // Four corners pushed out to the edges: the whole screen.
    private static void FullScreen(UiIconPainter p) =>
        p.Fill(q =>
        {
            // Starts at the largest value so that the first Union simply takes the first corner's
            // distance.
            var d = float.MaxValue;
            foreach (var (x, y) in new[] { (0.16f, 0.16f), (0.84f, 0.16f), (0.16f, 0.84f), (0.84f, 0.84f) })
            {
                // Both arms run inward from their corner: from 0.16 to 0.4 on the near side, from
                // 0.84 to 0.6 on the far side.
                var across = x < 0.5f ? x + 0.24f : x - 0.24f;
                var down = y < 0.5f ? y + 0.24f : y - 0.24f;
                d = Union(d, Union(Segment(q, V(x, y), V(across, y), 0.1f), Segment(q, V(x, y), V(x, down), 0.1f)));
            }
            return d;
        }, s_white);

    /// <summary>
    /// The first point is the pointer's tip; DoubleClick centres its arcs on the same (0.3, 0.2),
    /// so the two must move together.
    /// </summary>
    private static readonly Vector2[] s_pointer = [new(0.3f, 0.2f), new(0.3f, 0.84f), new(0.45f, 0.7f), new(0.56f, 0.92f), new(0.67f, 0.87f), new(0.56f, 0.65f), new(0.76f, 0.65f)];

    // A pointer clicking twice: two rings of clicks about its tip.
    private static void DoubleClick(UiIconPainter p)
    {
        p.Fill(q => Polygon(q, s_pointer) - 0.02f, s_white);
        // The end angles exceed a full turn of 6.28 so that the arcs can pass twelve o'clock: Arc
        // adds a turn to angles below its start, so a pixel at 0.5 radians counts as 6.78 and lies
        // within 4.3 to 7.6. The side towards the pointer's body stays open.
        p.Fill(q => Union(Arc(q, V(0.3f, 0.2f), 0.13f, 0.05f, 4.3f, 7.6f), Arc(q, V(0.3f, 0.2f), 0.24f, 0.05f, 4.5f, 7.4f)), s_white);
    }

    // Two gentle waves: motion kept calm.
    private static void Calm(UiIconPainter p) =>
        p.Fill(q =>
        {
            var d = float.MaxValue;
            foreach (var y in new[] { 0.38f, 0.64f })
            {
                // Twelve straight pieces of 0.0633 approximate each curve from x 0.12 to 0.88;
                // their round caps smooth the joints.
                for (var i = 0; i < 12; i++)
                {
                    var x0 = 0.12f + i * 0.0633f;
                    var x1 = x0 + 0.0633f;
                    // The factors make 7.85 radians per unit of x, so the 0.76 width holds about
                    // 0.95 of a full wave. As y points down, each wave dips first and then rises,
                    // by 0.07 at most. The end point uses the same formula, so it meets the next
                    // piece's start.
                    var a = V(x0, y + 0.07f * MathF.Sin((x0 - 0.12f) * 2.5f * MathF.Tau * 0.5f));
                    var b = V(x1, y + 0.07f * MathF.Sin((x1 - 0.12f) * 2.5f * MathF.Tau * 0.5f));
                    d = Union(d, Segment(q, a, b, 0.08f));
                }
            }
            return d;
        }, s_white);

    /// <summary>
    /// The outline comes to a point at the left. NameTag cuts its hole at x 0.34, where the slanted
    /// edges meet the straight ones and the tag has its full height.
    /// </summary>
    private static readonly Vector2[] s_tag = [new(0.1f, 0.5f), new(0.34f, 0.24f), new(0.88f, 0.24f), new(0.88f, 0.76f), new(0.34f, 0.76f)];

    // A name tag: what an object is called.
    private static void NameTag(UiIconPainter p) =>
        p.Fill(q => Subtract(Polygon(q, s_tag) - 0.02f, Circle(q, V(0.34f, 0.5f), 0.065f)), s_white);
}
