using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.UI;

namespace Zanplo.Game.Content;

/// <summary>
/// The board camera's field of view for the window's shape. A portrait window keeps the set one:
/// the board fills the width and the bars sit above and below it. A window wider than tall frames
/// the board (the playground and the well) to the height, leaving a column on each side for the
/// level's bar and buttons; where the window is too narrow for both columns at that size, the
/// board gives way.
/// </summary>
public static class BoardFraming
{
    /// <summary>Share of the window's height the board takes in a landscape window.</summary>
    public const float HeightShare = 0.96f;

    /// <summary>Width kept free on each side of the board, as a share of the window's height (the canvas fits the height there).</summary>
    public const float ColumnShare = 560f / 1920f;

    // The enclosure's outer corners, the floor slab's front foot included.
    private static readonly Vector3[] s_corners = Corners();
    private static readonly Vector3[] s_wellCorners = WellCorners();

    public static bool IsLandscape(Vector2 screen) => screen.X > screen.Y;

    public static float FieldOfView(Camera camera, Vector2 screen)
    {
        var set = camera.SetFieldOfView;
        if (!IsLandscape(screen))
            return set;
        // Projected with a unit tangent, a corner's normalised offset from the view axis scales as 1 / tan.
        var inverse = Quaternion.Conjugate(camera.Owner.Rotation);
        float maxX = 0, maxY = 0;
        foreach (var corner in s_corners)
        {
            var view = Vector3.Transform(corner - camera.Owner.Position, inverse);
            var depth = MathF.Max(-view.Z, 1e-3f);
            maxX = MathF.Max(maxX, MathF.Abs(view.X / depth));
            maxY = MathF.Max(maxY, MathF.Abs(view.Y / depth));
        }
        var aspect = screen.X / screen.Y;
        var widthShare = MathF.Max(0.2f, 1f - 2f * ColumnShare / aspect);
        var tan = MathF.Max(maxY / HeightShare, maxX / (aspect * widthShare));
        var degrees = 2f * MathF.Atan(tan) * (180f / MathF.PI);
        return MathF.Min(degrees, set);
    }

    /// <summary>The window rectangle the board's well covers, the objects standing in it included.</summary>
    public static UiRect WellScreenRect(Camera camera) => ScreenRect(camera, s_wellCorners);

    /// <summary>The window rectangle of the whole board, walls included.</summary>
    public static UiRect BoardScreenRect(Camera camera) => ScreenRect(camera, s_corners);

    private static UiRect ScreenRect(Camera camera, Vector3[] corners)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in corners)
        {
            var p = camera.WorldToScreenPoint(corner);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        return new UiRect(minX, minY, maxX - minX, maxY - minY);
    }

    private static Vector3[] WellCorners()
    {
        var list = new List<Vector3>();
        foreach (var z in new[] { BoardLayout.TrayBackZ, BoardLayout.FrontZ })
        {
            // From the tray blocks' foot under the floor, so the display also keeps off the front wall below the tray.
            foreach (var y in new[] { -0.95f, BoardLayout.TrayTop + 0.45f })
            {
                list.Add(new Vector3(-BoardLayout.HalfWidth, y, z));
                list.Add(new Vector3(BoardLayout.HalfWidth, y, z));
            }
        }
        return [.. list];
    }

    private static Vector3[] Corners()
    {
        const float x = BoardLayout.HalfWidth + 0.26f;
        var list = new List<Vector3>();
        foreach (var z in new[] { BoardLayout.BackZ - 0.26f, BoardLayout.FrontZ + 0.26f })
        {
            foreach (var y in new[] { -0.35f, 0.55f })
            {
                list.Add(new Vector3(-x, y, z));
                list.Add(new Vector3(x, y, z));
            }
        }
        return [.. list];
    }
}
