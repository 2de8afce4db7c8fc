/*
 * Covers coins, hints, chests and rewards by setting counters in the store, acting through the
 * screens' buttons or the classes behind them, and reading back the store, CashBank and the
 * labels. CashBank is static but works on the store of the running fixture, so the fixture must
 * exist before it is called. OpenShop and PackButton serve the shop tests. Labels and bars catch
 * up with the store over time, which is why many tests run a second or more before reading them.
 */
using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Coins;

namespace Zanplo.Game.Tests.Screens;

public class EconomyTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1234567, "1,234,567")]
    // A negative stored balance is read as none.
    [InlineData(-1500, "0")]
    public void TheBalanceReadsWholeCoinsWithCommasWhateverTheMachinesCulture(int cash, string shown)
    {
        // Kept to be put back in the finally block, since the culture belongs to the thread and
        // would otherwise reach whatever runs on it next.
        var culture = CultureInfo.CurrentCulture;
        // A culture that writes thousands with dots and decimals with commas.
        var dotted = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        dotted.NumberFormat.NumberGroupSeparator = ".";
        dotted.NumberFormat.NumberDecimalSeparator = ",";
        // Set before the fixture is built, so text made at start is covered too. A label that used
        // this culture would show 1.234.567.
        CultureInfo.CurrentCulture = dotted;
        try
        {
            using var main = new MainSceneFixture();
            main.Runtime.Store.SetInt(StoredSettings.Cash.Key, cash);
            // Just over one refresh period of the label, which is a second.
            main.RunSeconds(1.05);
            Assert.Equal(shown, main.OnPath<Label>("MainMenu", "Coins", "Count").Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void TheBalanceLabelIsRefreshedEverySecondOfGameTimeOnly()
    {
        using var main = new MainSceneFixture();
        var label = main.OnPath<Label>("MainMenu", "Coins", "Count");
        // Puts the label part of the way into its one-second period before the balance changes.
        main.RunSeconds(0.2);
        main.Runtime.Store.SetInt(StoredSettings.Cash.Key, 12345);
        // With game time stopped, the three seconds below bring no refresh and the label keeps the
        // old 0.
        main.Runtime.Clock.TimeScale = 0;
        main.RunSeconds(3);
        Assert.Equal("0", label.Text);

        main.Runtime.Clock.TimeScale = 1;
        // With the 0.2 seconds from before this makes 1.2 seconds of game time, so a refresh falls
        // within it.
        main.RunSeconds(1);
        Assert.Equal("12,345", label.Text);
    }

    [Fact]
    public void AddingSaturatesAndWithdrawingMoreThanTheBalanceIsRefused()
    {
        using var main = new MainSceneFixture();
        var store = main.Runtime.Store;
        // Adding 10 would pass the largest int by 5 and wrap to a negative balance; the sum has to
        // stop at int.MaxValue.
        store.SetInt(StoredSettings.Cash.Key, int.MaxValue - 5);
        CashBank.AddCash(10);
        Assert.Equal(int.MaxValue, CashBank.AccountBalance);

        store.SetInt(StoredSettings.Cash.Key, 40);
        Assert.False(CashBank.WithdrawCash(41));
        // A negative withdrawal would add coins if it were simply subtracted, so it is refused and
        // the balance stays 40.
        Assert.False(CashBank.WithdrawCash(-5));
        Assert.Equal(40, CashBank.AccountBalance);
        // The whole balance may be taken; the limit refuses 41 of 40 but not 40.
        Assert.True(CashBank.WithdrawCash(40));
        Assert.Equal(0, CashBank.AccountBalance);
    }

    [Theory]
    [InlineData(1, 10, 0)]
    [InlineData(4, 30, 7)]
    [InlineData(8, 50, 0)]
    [InlineData(20, 100, 55)]
    public void EachPackCostsItsPriceAndAddsItsHints(int hints, int price, int left)
    {
        // The balance is the price plus what should be left: 4 hints for 30 coins start from 37
        // and leave 7.
        using var main = OpenShop(price + left);

        main.Tap(PackButton(main, hints));

        Assert.Equal(left, CashBank.AccountBalance);
        // The fallback of -1 makes a missing key fail, where the setting's default could hide that
        // nothing was written.
        Assert.Equal(StoredSettings.Hints.Default + hints, main.Runtime.Store.GetInt(StoredSettings.Hints.Key, -1));
        Assert.False(main.Menu.InApp2!.ActiveSelf);
        // The purchase must save the store itself; OpenShop saved before it, so any unsaved change
        // would come from the purchase.
        Assert.False(main.Runtime.Store.IsDirty);
    }

    [Fact]
    public void APackDearerThanTheBalanceShowsTheErrorDialogAndChangesNothing()
    {
        // One coin short of the 30 that 4 hints cost.
        using var main = OpenShop(29);

        main.Tap(PackButton(main, 4));

        Assert.True(main.Runtime.FindObject("ErrorDialog") is { ActiveInHierarchy: true });
        Assert.True(main.Menu.InApp2!.ActiveSelf);
        Assert.Equal(29, CashBank.AccountBalance);
        // The key must not even exist: a refused purchase writes nothing, not the old count
        // either.
        Assert.False(main.Runtime.Store.HasKey(StoredSettings.Hints.Key));
        main.Tap(main.ButtonOn("ErrorDialog", "OkButton"));
        Assert.Null(main.Runtime.FindObject("ErrorDialog"));
        Assert.True(main.Menu.InApp2.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(-4)]
    [InlineData(21)]
    public void APackSizeOffThePriceListIsRefusedAndLoggedNeverGiven(int hints)
    {
        // Enough for the dearest pack, so a refusal can come only from the size.
        using var main = OpenShop(1000);
        var shop = main.Runtime.FindComponent<HintsInApp>()!;

        // Called directly, because the sizes under test are off the price list that the pack
        // buttons follow.
        shop.PurchaseHints(hints);

        Assert.Equal(1000, CashBank.AccountBalance);
        Assert.False(main.Runtime.Store.HasKey(StoredSettings.Hints.Key));
        Assert.True(shop.Owner.ActiveSelf);
        Assert.Contains(main.Runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("hint pack", StringComparison.Ordinal));
    }

    // 100 coins for 20 hints: never paid for hints the count cannot hold.
    [Theory]
    [InlineData(int.MaxValue - 20, true)]
    [InlineData(int.MaxValue - 19, false)]
    [InlineData(int.MaxValue, false)]
    public void APackThatWouldCarryTheHintsPastTheLargestCountIsNotSold(int owned, bool sold)
    {
        // Exactly the price of 20 hints, so the balance ends at 0 when sold and stays at 100 when
        // refused.
        using var main = OpenShop(100);
        main.Runtime.Store.SetInt(StoredSettings.Hints.Key, owned);

        main.Tap(PackButton(main, 20));

        Assert.Equal(sold ? 0 : 100, CashBank.AccountBalance);
        // From int.MaxValue - 20 the pack lands exactly on the largest count and is sold; from one
        // more it would overflow, so the owned count must stay as it was.
        Assert.Equal(sold ? int.MaxValue : owned, main.Runtime.Store.GetInt(StoredSettings.Hints.Key));
        Assert.Equal(!sold, main.Runtime.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("does not fit", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("LevelChest", "levelsPlayed", 4, "4/5", false)]
    [InlineData("LevelChest", "levelsPlayed", 5, "5/5", true)]
    [InlineData("LevelChest", "levelsPlayed", 7, "5/5", true)]
    [InlineData("StarChest", "totalStars", 999, "999/1000", false)]
    [InlineData("StarChest", "totalStars", 1000, "1000/1000", true)]
    [InlineData("LevelChest", "levelsPlayed", -3, "0/5", false)]
    [InlineData("StarChest", "totalStars", int.MinValue, "0/1000", false)]
    public void AChestOpensOnATapOnlyOnceItsCounterReachesTheLimit(string chest, string key, int count, string label, bool opens)
    {
        using var main = new MainSceneFixture();
        main.Runtime.Store.SetInt(key, count);
        // Gives the label time to refresh and the bar time to reach its value.
        main.RunSeconds(1.5);
        Assert.Equal(label, main.OnPath<Label>("MainMenu", chest, "Count").Text);
        var limit = chest == "LevelChest" ? 5f : 1000f;
        // The bar stays between empty and full: 4 of 5 gives 0.8, 7 of 5 gives 1 and a negative
        // count gives 0.
        Assert.Equal(Math.Clamp(count, 0, limit) / limit, main.OnPath<Image>("MainMenu", chest, "Bar").FillAmount, 2);

        main.Tap(main.ButtonOn("MainMenu", chest));

        // The screen is inactive when the chest stays shut, so inactive objects have to be
        // searched as well.
        var reward = main.Runtime.FindComponent<RewardScreen>(includeInactive: true)!;
        Assert.Equal(opens, reward.Owner.ActiveSelf);
        // Nothing is paid and no counter moves before the claim.
        Assert.Equal(count, main.Runtime.Store.GetInt(key, -1));
        Assert.Equal(0, CashBank.AccountBalance);
    }

    [Fact]
    public void TheStarChestsSecondBarFollowsTheFirstInsideItsMargins()
    {
        using var main = new MainSceneFixture();
        var chest = main.OnPath<StarChestBox>("MainMenu", "StarChest");
        main.Runtime.Store.SetInt(StoredSettings.TotalStars.Key, 500);
        main.RunSeconds(0.3);
        // The second bar maps 0 to 0.081 and 1 to 0.919, a margin of 0.081 at both ends. It is
        // checked early, before the wait below lets the bar settle, so the two must move together.
        Assert.Equal(0.081f + 0.838f * chest.progressImage!.FillAmount, chest.levelProgressImage!.FillAmount, 4);
        main.RunSeconds(2);
        Assert.Equal(0.5f, chest.progressImage.FillAmount, 2);
        // Half is the one point where both bars agree: 0.081 + 0.838 * 0.5 = 0.5.
        Assert.Equal(0.5f, chest.levelProgressImage.FillAmount, 2);
    }

    [Fact]
    public void AClaimEmptiesTheChestPaysWithinItsRangesAndPaysOnlyOncePerShowing()
    {
        using var main = new MainSceneFixture();
        var store = main.Runtime.Store;
        // Two more than the chest needs. The claim sets the counter to 0 and does not carry the 2
        // over.
        store.SetInt(StoredSettings.LevelsPlayed.Key, 7);
        store.SetInt(StoredSettings.Cash.Key, 5);
        main.Step();
        main.Tap(main.ButtonOn("MainMenu", "LevelChest"));
        var reward = main.Runtime.FindComponent<RewardScreen>()!;
        var chest = main.OnPath<LevelChestBox>("MainMenu", "LevelChest");
        // The amounts are already drawn when the screen opens, so the labels can show them and the
        // claim pays the same numbers.
        Assert.InRange(reward.coins, chest.minCoins, chest.maxCoins);
        Assert.InRange(reward.hints, chest.minHints, chest.maxHints);
        Assert.Equal("+" + reward.coins.ToString(CultureInfo.InvariantCulture), reward.coinsLabel!.Text);
        Assert.Equal("+" + reward.hints.ToString(CultureInfo.InvariantCulture), reward.hintsLabel!.Text);

        // The claim button comes up once the chest has burst open.
        main.RunSeconds(3);
        main.Tap(main.ButtonOn("RewardScreen", "ClaimButton"));
        // A second claim on the same showing. If it paid too, the balance below would be 5 plus
        // twice the coins.
        reward.ClaimReward();

        Assert.False(reward.Owner.ActiveSelf);
        Assert.Equal(0, store.GetInt(StoredSettings.LevelsPlayed.Key, -1));
        Assert.Equal(5 + reward.coins, CashBank.AccountBalance);
        Assert.Equal(StoredSettings.Hints.Default + reward.hints, store.GetInt(StoredSettings.Hints.Key, -1));
        Assert.False(store.IsDirty);
        main.Step(2);
        Assert.Equal("0/5", main.OnPath<Label>("MainMenu", "LevelChest", "Count").Text);
        Assert.False(main.Menu.Owner.Descendants().First(o => o.Name == "Full").ActiveSelf);
    }

    // Frame by frame from the tap: the card is either not drawn or carries a reward, and Claim comes after every reward.
    [Fact]
    public void TheChestCardNeverStandsEmptyAndClaimComesUpAfterTheRewards()
    {
        using var main = new MainSceneFixture();
        main.Runtime.Store.SetInt(StoredSettings.LevelsPlayed.Key, 5);
        main.Step();
        main.Tap(main.ButtonOn("MainMenu", "LevelChest"));
        var reward = main.Runtime.FindComponent<RewardScreen>()!;
        // A rectangle of a pixel or less in either direction counts as not drawn, which covers a
        // control scaled down to nothing.
        static bool Drawn(RectTransform r) => r.ScreenRect.Width > 1 && r.ScreenRect.Height > 1;
        var card = reward.card!;
        var claim = reward.claimButton!;
        var cardSeen = false;
        // Runs until Claim is drawn, for at most 240 frames. The layout comes first in each turn
        // because Drawn reads screen rectangles.
        for (var frame = 0; frame < 240 && !Drawn(claim); frame++)
        {
            main.Ui.Layout(main.Runtime);
            if (Drawn(card))
            {
                cardSeen = true;
                Assert.True(Drawn(reward.rows[0]), $"frame {frame}: the card is up with no reward on it");
            }
            if (Drawn(claim))
                Assert.All(reward.rows, r => Assert.True(Drawn(r), $"frame {frame}: Claim is up before {r.Owner.Name}"));
            main.Step();
        }
        // Without this the test would pass if the card never appeared, as the checks in the loop
        // would not have run.
        Assert.True(cardSeen && Drawn(claim), "the card and its claim button never came up");
        Assert.NotEqual("", reward.coinsLabel!.Text);
        // Up, the button pulses again.
        main.RunSeconds(1);
        Assert.True(reward.claimPulse!.Enabled);
    }

    [Fact]
    public void AScreenOpenedForAnyOtherCounterPaysNothing()
    {
        using var main = new MainSceneFixture();
        var reward = main.Runtime.FindComponent<RewardScreen>(includeInactive: true)!;
        // Points the screen at the cash counter, which belongs to no chest, and opens it by hand.
        // The claim must close it without paying, though 50 coins are set.
        reward.prefsKey = StoredSettings.Cash.Key;
        reward.coins = 50;
        reward.Owner.SetActive(true);

        reward.ClaimReward();

        Assert.Equal(0, CashBank.AccountBalance);
        Assert.False(main.Runtime.Store.HasKey(StoredSettings.Hints.Key));
        Assert.False(reward.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(20, 20)]
    [InlineData(10, 30)]
    [InlineData(0, 1)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void RewardsAreDrawnUniformlyWithBothEndsReachable(int min, int max)
    {
        // A fixed seed keeps the count of each value the same from run to run, so the spread check
        // below cannot fail by chance.
        var random = new GameRandom(11);
        var seen = new Dictionary<int, int>();
        const int draws = 4000;
        for (var i = 0; i < draws; i++)
        {
            // Both ends are included, and the range that ends at int.MaxValue shows that reaching
            // the upper end must not overflow.
            var v = ChestBox.Draw(random, min, max);
            Assert.InRange(v, min, max);
            seen[v] = seen.GetValueOrDefault(v) + 1;
        }
        var values = (long)max - min + 1;
        // As many different values as the range holds, and all of them in range, means that each
        // was drawn at least once.
        Assert.Equal(values, seen.Count);
        // Each value comes about equally often: within half of its share either way.
        var share = draws / (double)values;
        Assert.All(seen.Values, n => Assert.InRange(n, share * 0.5, share * 1.5));
    }

    // A first win below ten stars pays no coin; the screen still says what its stars came to.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCompleteScreenSaysWhatTheStarsMadeTowardACoinAndTheChests(bool freeMode)
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 0, FreeMode = freeMode });
        main.UntilCountingDown();
        // Little time and few stars keep the final count below ten, which the InRange check below
        // confirms.
        main.Game.remainingTime = 12;
        main.Game.currentStars = 3;
        // Destroying an object takes it out of the list, so index 0 is always the next one. An
        // empty board wins the level.
        while (main.Game.allObjects.Count > 0)
            main.Game.allObjects[0].Destroy();
        Assert.True(main.Host.RunUntil(() => main.Game.levelCompleteUI!.ActiveSelf, 300));
        main.Step();

        // Read after the win, since the final count can differ from the 3 set above; the expected
        // texts are built from it.
        var stars = main.Game.currentStars;
        var summary = main.Runtime.FindComponent<LevelCompleteScreen>()!;
        Assert.InRange(stars, 1, 9);
        Assert.Equal("+0 coins", summary.coinsLabel!.Text);
        Assert.Equal($"{stars % 10}/10 stars toward the next coin", summary.towardCoinLabel!.Text);
        // Free mode does not count toward the level chest, while the stars count toward the star
        // chest in both modes.
        Assert.Equal(freeMode ? "Not counted" : "+1 toward it", summary.levelChestGainLabel!.Text);
        Assert.Equal($"+{stars} toward it", summary.starChestGainLabel!.Text);
        Assert.Equal(stars, main.Runtime.Store.GetInt(StoredSettings.TotalStars.Key, -1));
    }

    [Fact]
    public void TheLevelCompleteScreensChestOpensOnceTheWinFillsIt()
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 1 });
        // One short of the 5 the chest needs, so this win is the one that fills it.
        main.Runtime.Store.SetInt(StoredSettings.LevelsPlayed.Key, 4);
        main.UntilCountingDown();
        while (main.Game.allObjects.Count > 0)
            main.Game.allObjects[0].Destroy();
        Assert.True(main.Host.RunUntil(() => main.Game.levelCompleteUI!.ActiveSelf, 300));
        main.Step(2);

        main.Tap(main.ButtonOn("LevelComplete", "LevelChest"));

        var reward = main.Runtime.FindComponent<RewardScreen>()!;
        Assert.Equal(StoredSettings.LevelsPlayed.Key, reward.prefsKey);
        // The claim button comes up only after the chest's opening has played.
        main.RunSeconds(3);
        main.Tap(main.ButtonOn("RewardScreen", "ClaimButton"));
        Assert.Equal(0, main.Runtime.Store.GetInt(StoredSettings.LevelsPlayed.Key, -1));
        Assert.True(main.Game.levelCompleteUI!.ActiveSelf);
    }

    /// <summary>
    /// The caller owns the returned fixture and disposes it. The balance is set before the shop
    /// opens, and saved so that a later IsDirty check sees only what the purchase did.
    /// </summary>
    private static MainSceneFixture OpenShop(int cash)
    {
        var main = new MainSceneFixture();
        main.Runtime.Store.SetInt(StoredSettings.Cash.Key, cash);
        main.Runtime.Store.Save();
        main.Tap(main.ButtonOn("MainMenu", "ShopButton"));
        Assert.True(main.Menu.InApp2!.ActiveSelf);
        return main;
    }

    /// <summary>
    /// Packs are named after their size, so 4 hints are bought with the BuyButton on Pack4.
    /// </summary>
    private static Button PackButton(MainSceneFixture main, int hints) => main.ButtonOn($"Pack{hints}", "BuyButton");
}
