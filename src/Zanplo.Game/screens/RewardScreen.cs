using System.Collections;
using System.Globalization;
using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Timing;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens.Coins;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>The reward screen's parts, for the bindings of the scene.</summary>
public sealed record RewardParts(SceneObject Panel, RewardScreen Screen, Button Claim);

/// <summary>
/// The opened chest: shows the coins and hints that the chest drew, and pays them once when the
/// claim button is pressed, emptying that chest's counter. While shown, the chest drops in,
/// shakes and bursts open in a ring of sparkles; only then does the card come up, with the first
/// reward on it, the second after it and the claim button last, so it never stands empty.
/// </summary>
public sealed class RewardScreen : Component
{
    private const int SparkCount = 10;
    private const string ClosedChest = "chest";
    private const string OpenChest = "chest-open";

    public int coins;
    public int hints;
    public Label? hintsLabel;
    public Label? coinsLabel;
    public string prefsKey = "";

    // The animated parts; the scene sets them with the screen.
    public RectTransform? chest;
    public Image? chestImage;
    public RectTransform? glow;
    public RectTransform[] sparks = [];
    public RectTransform[] rows = [];
    public RectTransform? claimButton;
    public RectTransform? card;

    /// <summary>The claim button's pulse, held still until the button has come up (it would set the button's scale).</summary>
    public Animator? claimPulse;

    private bool _paid;

    protected override void OnShown()
    {
        _paid = false;
        if (hintsLabel is not null)
            hintsLabel.Text = "+" + hints.ToString(CultureInfo.InvariantCulture);
        if (coinsLabel is not null)
            coinsLabel.Text = "+" + coins.ToString(CultureInfo.InvariantCulture);
        StartRoutine(Open());
    }

    /// <summary>Pays the reward and closes; a second press before the screen has gone pays nothing.</summary>
    public void ClaimReward()
    {
        if (_paid)
            return;
        _paid = true;
        // Only the two chests' counters pay: a screen opened by anything else must not hand out coins.
        if (StoredSettings.ByKey(prefsKey) is not IntSetting counter || (counter != StoredSettings.LevelsPlayed && counter != StoredSettings.TotalStars))
        {
            Log.Error($"A reward was claimed for the unknown counter '{prefsKey}'; nothing is paid.");
            Owner.SetActive(false);
            return;
        }
        counter.Write(Store, 0);
        var stored = StoredSettings.Hints.Read(Store);
        StoredSettings.Hints.Write(Store, Saturating.Add(stored, Math.Max(hints, 0)));
        // The coins' save persists the two writes above.
        CashBank.AddCash(Math.Max(coins, 0));
        Owner.SetActive(false);
    }

    private IEnumerator Open()
    {
        if (chestImage is not null)
            chestImage.Sprite = ClosedChest;
        SetScale(chest, 0);
        SetScale(glow, 0);
        SetScale(card, 0);
        SetScale(claimButton, 0);
        if (claimPulse is not null)
            claimPulse.Enabled = false;
        foreach (var row in rows)
            SetScale(row, 0);
        foreach (var spark in sparks)
            SetScale(spark, 0);

        // The closed chest drops in with a bounce, then rattles as if something pushed from inside.
        yield return Tween.Fraction(Time, 0.45f, t => SetScale(chest, EaseOutBack(t)));
        var home = chest?.AnchoredPosition ?? Vector2.Zero;
        yield return Tween.Fraction(Time, 0.55f, t =>
        {
            if (chest is null)
                return;
            // Calm motion keeps the chest from rattling; it still swells before it opens.
            var shake = CalmMotion.IsCalm(Runtime) ? 0 : MathF.Sin(t * MathF.PI * 9) * 14 * (1 - t * 0.4f);
            chest.AnchoredPosition = home + new Vector2(shake, 0);
            chest.Scale = 1 + 0.06f * t;
        });
        if (chest is not null)
            chest.AnchoredPosition = home;

        // It bursts open: the lid flies back, light flashes behind it and a ring of sparkles flies out.
        if (chestImage is not null)
            chestImage.Sprite = OpenChest;
        yield return Tween.Fraction(Time, 0.6f, t =>
        {
            SetScale(chest, 1.06f + 0.22f * MathF.Sin(MathF.Min(t * 2.5f, 1) * MathF.PI) - 0.06f * t);
            SetScale(glow, EaseOutBack(MathF.Min(t * 1.6f, 1)));
            for (var i = 0; i < sparks.Length; i++)
            {
                var angle = i * MathF.Tau / sparks.Length;
                var reach = 380 * EaseOutCubic(t);
                var spark = sparks[i];
                spark.AnchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
                spark.Scale = 1.2f * (1 - t) + 0.15f;
            }
        });
        foreach (var spark in sparks)
            SetScale(spark, 0);

        // The card comes up carrying the first reward, the others pop up after it, and the claim button last.
        for (var i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            var first = i == 0;
            yield return Tween.Fraction(Time, 0.3f, t =>
            {
                if (first)
                    SetScale(card, EaseOutBack(t));
                SetScale(r, first ? 1 : EaseOutBack(t));
            });
        }
        if (rows.Length == 0)
            SetScale(card, 1);
        yield return Tween.Fraction(Time, 0.3f, t => SetScale(claimButton, EaseOutBack(t)));
        if (claimPulse is not null)
            claimPulse.Enabled = true;

        // The light behind the open chest breathes until the reward is claimed.
        while (true)
        {
            SetScale(glow, 1 + 0.06f * MathF.Sin(Time.Time * 3));
            yield return null;
        }
    }

    private static void SetScale(RectTransform? rect, float scale)
    {
        if (rect is not null)
            rect.Scale = scale;
    }

    private static float EaseOutBack(float t)
    {
        const float c = 1.70158f;
        var u = t - 1;
        return 1 + (c + 1) * u * u * u + c * u * u;
    }

    private static float EaseOutCubic(float t)
    {
        var u = 1 - t;
        return 1 - u * u * u;
    }

    /// <summary>Builds the hidden reward screen on a canvas, over the screens built before it.</summary>
    public static RewardParts Build(SceneObject canvas)
    {
        var root = Fill(canvas, "RewardScreen").Owner;
        root.SetActive(false);
        Backdrop(root, "Backdrop", 0.7f);

        var stage = Box(root, "Stage", Centre, new Vector2(0, -330), new Vector2(600, 600));
        var glow = Box(stage.Owner, "Glow", Centre, Vector2.Zero, new Vector2(640, 640));
        Paint(glow, Color.Hex("#FFD35C").WithAlpha(0.22f), 320);
        Paint(Box(glow.Owner, "Halo", Centre, Vector2.Zero, new Vector2(500, 500)), Color.Hex("#FFE08A").WithAlpha(0.35f), 250);
        Paint(Box(glow.Owner, "Core", Centre, Vector2.Zero, new Vector2(360, 360)), Color.Hex("#FFF4C7").WithAlpha(0.75f), 180);
        var sparks = new RectTransform[SparkCount];
        for (var i = 0; i < sparks.Length; i++)
        {
            sparks[i] = Box(stage.Owner, "Spark", Centre, Vector2.Zero, new Vector2(90, 90));
            Paint(sparks[i], Color.White, sprite: i % 2 == 0 ? "star" : "coin");
        }
        var chest = Box(stage.Owner, "Chest", Centre, Vector2.Zero, new Vector2(440, 440));
        var chestImage = Paint(chest, Color.White, sprite: ClosedChest);

        var card = Box(root, "Card", Centre, new Vector2(0, 360), new Vector2(820, 700));
        Paint(card, Paper, 64, 28);
        Ribbon(card, MenuTexts.Reward.Title, Orange);
        var coinRow = RewardRow(card.Owner, "CoinsRow", 140, "coin", null, out var coinsLabel);
        var hintRow = RewardRow(card.Owner, "HintsRow", 290, "hint", Orange, out var hintsLabel);
        var claim = PillButton(card.Owner, "ClaimButton", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(560, 150), Green, MenuTexts.Reward.Claim, "check", 60);
        var pulse = claim.Owner.AddComponent<Animator>();
        pulse.SetBool("start", true);

        var screen = root.AddComponent<RewardScreen>(r =>
        {
            r.coinsLabel = coinsLabel;
            r.hintsLabel = hintsLabel;
            r.chest = chest;
            r.chestImage = chestImage;
            r.glow = glow;
            r.sparks = sparks;
            r.rows = [coinRow, hintRow];
            r.claimButton = claim.GetComponent<RectTransform>();
            r.card = card;
            r.claimPulse = pulse;
        });
        claim.Clicked += screen.ClaimReward;
        return new RewardParts(root, screen, claim);
    }

    private static RectTransform RewardRow(SceneObject card, string name, float y, string icon, Color? tint, out Label amount)
    {
        var row = Box(card, name, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(520, 130));
        Paint(row, Track, 65);
        var picture = Box(row.Owner, "Icon", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(110, 110));
        Paint(picture, tint ?? Color.White, sprite: icon);
        amount = Text(RectTransform.AddChild(row.Owner, "Amount").Stretch(140, 0, 30, 0), "", 72, Ink, bold: true);
        MirrorParts(row, picture, amount);
        return row;
    }
}
