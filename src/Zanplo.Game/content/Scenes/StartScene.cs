/*
 * Lays out the splash on one canvas: a backdrop with discs, then a middle column with badge,
 * title, tagline and loading bar. SplashScreen receives the bar, its fill time and the name of the
 * scene to go to next, while Splash receives the black cover that lies over it all. The order of
 * calls matters, since what is added later is drawn over what came before.
 */
using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Content.Scenes;

/// <summary>Assembles the start scene: the splash artwork with its loading bar under the black fade-in cover.</summary>
public static class StartScene
{
    public const string Name = "Start";

    /// <summary>Seconds over which the splash's bar fills; the splash leaves at 2 s whatever this is.</summary>
    public const float BarTime = 2f;

    public static void Build(SceneBuild scene)
    {
        var canvas = scene.Add("Interface");
        canvas.AddComponent<Canvas>();
        var root = Fill(canvas, "SplashScreen").Owner;
        Paint(Fill(root, "Background"), Color.Hex("#FBE3C4"));
        // Soft discs of the interface's colours behind the title, like objects in a heap.
        Disc(root, new Vector2(0.18f, 0.2f), 300, Orange.WithAlpha(0.18f));
        Disc(root, new Vector2(0.86f, 0.32f), 380, Blue.WithAlpha(0.14f));
        Disc(root, new Vector2(0.12f, 0.78f), 420, Green.WithAlpha(0.14f));
        Disc(root, new Vector2(0.9f, 0.86f), 300, Pink.WithAlpha(0.16f));

        var middle = Box(root, "Middle", Centre, new Vector2(0, -60), new Vector2(1000, 1100));
        // Offsets in this column run down from its top edge: the badge spans 40 to 400, the title
        // 450 to 660, the tagline 660 to 730, the bar 860 to 916 and the loading text 940 to 1000,
        // inside a height of 1100.
        var badge = Box(middle.Owner, "Badge", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(360, 360));
        Paint(badge, Orange, 100, 24).Outline = 14;
        // Paint has just put the Image on this object, so the lookup cannot come back null.
        badge.Owner.GetComponent<Image>()!.OutlineColor = Color.White;
        Paint(Box(badge.Owner, "Star", Centre, new Vector2(0, 6), new Vector2(250, 250)), Color.White, sprite: "star");
        var title = Text(Box(middle.Owner, "Title", new Vector2(0.5f, 0), new Vector2(0, 450), new Vector2(1000, 210)), MenuTexts.Splash.Title, 180, Orange, bold: true);
        title.Shadow = true;
        Text(Box(middle.Owner, "Tagline", new Vector2(0.5f, 0), new Vector2(0, 660), new Vector2(1000, 70)), MenuTexts.Splash.Tagline, 46, Soft, bold: true);

        var track = Box(middle.Owner, "BarTrack", new Vector2(0.5f, 0), new Vector2(0, 860), new Vector2(640, 56));
        Paint(track, Track, 28);
        // An inset of 8 leaves 40 of the track's 56 in height, so a radius of 20 rounds the ends
        // fully, as 28 does for the track.
        var fill = Paint(Fill(track.Owner, "Bar", 8), Orange, 20);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0;
        // In Arabic the bar fills from the right.
        MirrorParts(track, fill);
        Text(Box(middle.Owner, "Loading", new Vector2(0.5f, 0), new Vector2(0, 940), new Vector2(800, 60)), MenuTexts.Splash.Loading, 38, Soft);

        root.AddComponent<SplashScreen>(s =>
        {
            s.nextScene = MainScene.Name;
            s.targetTime = BarTime;
            s.bar = fill;
        });

        // A child of the canvas, not of the splash root, and added after it, so it covers the
        // whole splash and takes the pointer while it is there.
        var cover = Fill(canvas, "Splash");
        var image = Paint(cover, Color.Black);
        image.BlocksPointer = true;
        cover.Owner.AddComponent<Splash>(s => s.splash = image);
    }

    /// <summary>
    /// A radius of half the side turns the square into a circle: size 300 gives 150. The last
    /// Centre puts the disc's middle on the anchor.
    /// </summary>
    private static void Disc(SceneObject parent, Vector2 anchor, float size, Color colour) =>
        Paint(Box(parent, "Disc", anchor, Vector2.Zero, new Vector2(size, size), Centre), colour, size / 2);
}
