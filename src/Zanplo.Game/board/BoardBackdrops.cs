using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Board;

/// <summary>One background: the sky from top to bottom, the tint of the board's walls, floor and well, and the sun's strength.</summary>
public sealed record Backdrop(string Name, Color SkyTop, Color SkyBottom, Color BoardTint, float Sun);

/// <summary>
/// The backgrounds the settings offer, and the component on the board that puts one on: it sets
/// the camera's sky and tints every mesh of the board, but none of the objects played with.
/// </summary>
public sealed class BoardBackdrop : Component
{
    public static readonly IReadOnlyList<Backdrop> All =
    [
        new(MenuTexts.Settings.Sunny, Color.Hex("#FFF4DF"), Color.Hex("#FBD9AE"), Color.White, 0.95f),
        new(MenuTexts.Settings.Meadow, Color.Hex("#D9F5D0"), Color.Hex("#9ED58E"), Color.Hex("#C9F0B8"), 0.95f),
        new(MenuTexts.Settings.Ocean, Color.Hex("#D4EEFF"), Color.Hex("#6FB7E8"), Color.Hex("#AFDDF5"), 0.9f),
        new(MenuTexts.Settings.Night, Color.Hex("#2B2F5E"), Color.Hex("#6A4C8C"), Color.Hex("#8C8FD0"), 0.7f),
    ];

    public Camera? sky;
    public DirectionalLight? sun;
    public SceneObject? playground;

    /// <summary>The index shown last; -1 before the first.</summary>
    public int Shown { get; private set; } = -1;

    public void Show(int index)
    {
        var b = All[Math.Clamp(index, 0, All.Count - 1)];
        Shown = Math.Clamp(index, 0, All.Count - 1);
        if (sky is not null)
        {
            sky.Background = b.SkyBottom;
            sky.SkyTop = b.SkyTop;
        }
        if (sun is not null)
            sun.Intensity = b.Sun;
        foreach (var o in Owner.Descendants())
        {
            if (o == playground)
                continue;
            if (o.GetComponent<MeshRenderer>() is { } r && !IsUnder(o, playground))
                r.Tint = b.BoardTint;
        }
    }

    private static bool IsUnder(SceneObject o, SceneObject? root)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p == root)
                return true;
        }
        return false;
    }
}
