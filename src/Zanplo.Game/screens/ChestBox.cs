using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Screens;

/// <summary>
/// A reward chest over a store counter: its bar runs towards the counter's share of the limit,
/// its label reads "count/limit", and once the counter reaches the limit the full image shows and
/// a click opens the reward screen with amounts drawn from the chest's ranges. Nothing is paid and
/// no counter changes before the claim.
/// </summary>
public abstract class ChestBox : Component
{
    public RewardScreen? rewardScreen;
    public SceneObject? fullImage;
    public float speed = 5f;
    public Image? progressImage;
    public Label? progressLabel;
    public int minCoins;
    public int maxCoins;
    public int minHints;
    public int maxHints;

    private int _labelShown = -1;

    /// <summary>The stored counter the chest fills with.</summary>
    public abstract IntSetting Counter { get; }

    public abstract int Limit { get; }

    protected override void OnShown()
    {
        if (progressImage is not null)
            progressImage.FillAmount = 0;
        ResetSecondBar();
        _labelShown = 0;
        if (progressLabel is not null)
            progressLabel.Text = "0/" + Limit.ToString(CultureInfo.InvariantCulture);
        Step();
    }

    protected override void Update() => Step();

    // Reads the counter and moves the bar a step; the label gets a new text only when the count changes.
    // A negative count in the store reads as none.
    private void Step()
    {
        var count = Counter.Read(Store);
        var shown = Math.Min(count, Limit);
        if (progressImage is not null)
        {
            var fill = progressImage.FillAmount;
            progressImage.FillAmount = fill + ((float)shown / Limit - fill) * Math.Clamp(speed * Time.DeltaTime, 0f, 1f);
        }
        ShowSecondBar();
        if (progressLabel is not null && shown != _labelShown)
        {
            _labelShown = shown;
            progressLabel.Text = shown.ToString(CultureInfo.InvariantCulture) + "/" + Limit.ToString(CultureInfo.InvariantCulture);
        }
        fullImage?.SetActive(count >= Limit);
    }

    /// <summary>A chest with a second bar moves it after the first.</summary>
    protected virtual void ShowSecondBar()
    {
    }

    protected virtual void ResetSecondBar()
    {
    }

    /// <summary>Bound to the chest's button: a full chest opens its reward screen; a chest still filling ignores the click.</summary>
    public void Taped()
    {
        if (fullImage is not { ActiveInHierarchy: true } || rewardScreen is null)
            return;
        rewardScreen.prefsKey = Counter.Key;
        rewardScreen.coins = Draw(Random, minCoins, maxCoins);
        rewardScreen.hints = Draw(Random, minHints, maxHints);
        rewardScreen.Owner.SetActive(true);
    }

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static int Draw(GameRandom random, int min, int max)
    {
        if (max <= min)
            return min;
        // The range's top end is included; the largest count cannot be passed as an exclusive bound.
        return max == int.MaxValue ? random.Range(min - 1, max) + 1 : random.Range(min, max + 1);
    }
}

/// <summary>The chest that fills with won levels and opens at 5.</summary>
public sealed class LevelChestBox : ChestBox
{
    public override IntSetting Counter => StoredSettings.LevelsPlayed;

    public override int Limit => 5;
}

/// <summary>The chest that fills with stars and opens at 1000; its second bar follows the first inside the frame's margins.</summary>
public sealed class StarChestBox : ChestBox
{
    public Image? levelProgressImage;

    public override IntSetting Counter => StoredSettings.TotalStars;

    public override int Limit => StoredSettings.MaxTotalStars;

    protected override void ResetSecondBar()
    {
        if (levelProgressImage is not null)
            levelProgressImage.FillAmount = 0;
    }

    protected override void ShowSecondBar()
    {
        if (levelProgressImage is not null)
            levelProgressImage.FillAmount = 0.081f + 0.838f * (progressImage?.FillAmount ?? 0);
    }
}
