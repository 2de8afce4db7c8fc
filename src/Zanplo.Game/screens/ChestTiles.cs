using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>The two chests side by side, as the main menu and the level-complete screen show them.</summary>
public sealed record ChestPair(LevelChestBox Level, StarChestBox Star)
{
    /// <summary>Both chests open onto this reward screen.</summary>
    public void OpenOnto(RewardScreen screen)
    {
        Level.rewardScreen = screen;
        Star.rewardScreen = screen;
    }
}

/// <summary>Builds the chest tiles: a chest picture, its bar and count, and a pulsing badge while it is full.</summary>
public static class ChestTiles
{
    // The rewards. A won level pays a coin per 10 stars, some 2 to 6 coins: the level chest (5 wins)
    // about doubles those wins' coins and adds a hint or two; the star chest, some 30 levels' worth
    // of stars, pays about a third of what they earned and a few hints more.
    public const int LevelChestMinCoins = 20;
    public const int LevelChestMaxCoins = 50;
    public const int LevelChestMinHints = 1;
    public const int LevelChestMaxHints = 2;
    public const int StarChestMinCoins = 60;
    public const int StarChestMaxCoins = 150;
    public const int StarChestMinHints = 2;
    public const int StarChestMaxHints = 5;

    public static readonly Vector2 TileSize = new(440, 330);

    /// <summary>Two tiles side by side, <paramref name="top"/> units below the top middle of <paramref name="parent"/>.</summary>
    public static ChestPair Build(SceneObject parent, float top)
    {
        var row = Box(parent, "Chests", new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(TileSize.X * 2 + 30, TileSize.Y));
        var level = Tile(row.Owner, "LevelChest", new Vector2(0, 0), MenuTexts.Chests.LevelChest, Orange, secondBar: false, out var levelParts);
        var star = Tile(row.Owner, "StarChest", new Vector2(1, 0), MenuTexts.Chests.StarChest, Blue, secondBar: true, out var starParts);

        var levelChest = level.AddComponent<LevelChestBox>(c =>
        {
            c.fullImage = levelParts.Full;
            c.progressImage = levelParts.Bar;
            c.progressLabel = levelParts.Count;
            c.minCoins = LevelChestMinCoins;
            c.maxCoins = LevelChestMaxCoins;
            c.minHints = LevelChestMinHints;
            c.maxHints = LevelChestMaxHints;
        });
        var starChest = star.AddComponent<StarChestBox>(c =>
        {
            c.fullImage = starParts.Full;
            c.progressImage = starParts.Bar;
            c.levelProgressImage = starParts.Second;
            c.progressLabel = starParts.Count;
            c.minCoins = StarChestMinCoins;
            c.maxCoins = StarChestMaxCoins;
            c.minHints = StarChestMinHints;
            c.maxHints = StarChestMaxHints;
        });
        level.AddComponent<Button>().Clicked += levelChest.Taped;
        star.AddComponent<Button>().Clicked += starChest.Taped;
        // In Arabic the level chest, read first, stands at the right.
        MirrorParts(row, level.GetComponent<RectTransform>()!, star.GetComponent<RectTransform>()!);
        return new ChestPair(levelChest, starChest);
    }

    private readonly record struct TileParts(SceneObject Full, Image Bar, Image? Second, Label Count);

    private static SceneObject Tile(SceneObject row, string name, Vector2 anchor, string caption, Color colour, bool secondBar, out TileParts parts)
    {
        var tile = Box(row, name, anchor, Vector2.Zero, TileSize);
        Paint(tile, colour.WithAlpha(0.14f), 48);
        var glow = Box(tile.Owner, "Glow", new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(200, 200));
        var glowImage = Paint(glow, Color.Hex("#FFE08A").WithAlpha(0.8f), 100);
        Paint(Box(tile.Owner, "Chest", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(180, 180)), Color.White, sprite: "chest");
        Text(Box(tile.Owner, "Caption", new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(400, 48)), caption, 36, Ink, bold: true);

        var track = Box(tile.Owner, "Track", new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(380, 56));
        // A deep track, so the white count reads on its empty part as well as on the bar.
        Paint(track, Ink.WithAlpha(0.72f), 28);
        Image? second = null;
        if (secondBar)
        {
            // A lighter band inside the same frame that runs a little ahead of the bar, its ends in the frame's margins.
            second = Paint(Fill(track.Owner, "Second", 6), colour.WithAlpha(0.35f), 22);
            second.Fill = FillMethod.Horizontal;
            second.FillAmount = 0;
        }
        var bar = Paint(Fill(track.Owner, "Bar", 6), colour, 22);
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0;
        var count = Text(Fill(track.Owner, "Count"), "", 34, Color.White, bold: true);
        count.Shadow = true;
        // In Arabic the bars fill from the right.
        MirrorParts(track, [.. new[] { second, bar }.OfType<Image>()]);

        // Full: a light behind the chest and a badge over it, pulsing to ask for a click.
        var full = Fill(tile.Owner, "Full").Owner;
        var badge = Box(full, "Badge", new Vector2(0.5f, 0), new Vector2(0, -22), new Vector2(300, 70));
        Paint(badge, Green, 35, 8).Outline = 5;
        badge.Owner.GetComponent<Image>()!.OutlineColor = Color.White;
        var open = Text(Fill(badge.Owner, "Text"), MenuTexts.Chests.Open, 34, Color.White, bold: true);
        open.Shadow = true;
        badge.Owner.AddComponent<Animator>().SetBool("start", true);
        full.AddComponent<ChestGlow>(g => g.glow = glowImage);
        glowImage.Enabled = false;
        parts = new TileParts(full, bar, second, count);
        return tile.Owner;
    }
}

/// <summary>Lights the glow behind a full chest while the full badge is shown.</summary>
public sealed class ChestGlow : Component
{
    public Image? glow;

    protected override void OnShown()
    {
        if (glow is not null)
            glow.Enabled = true;
    }

    protected override void OnHidden()
    {
        if (glow is not null)
            glow.Enabled = false;
    }
}
