using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Screens.Coins;

/// <summary>
/// The coin account over the store's "cash" key: every operation reads the store, there is no
/// copy in memory. Its component shows the balance on a label, at once and every second of game
/// time while shown.
/// </summary>
public sealed class CashBank : Component
{
    public const string TimerName = "UpdateCash";

    public Label? cashLabel;

    private int _shown;
    private bool _hasShown;

    public static int AccountBalance => StoredSettings.Cash.Read(Runtime.Current.Store);

    /// <summary>Adds coins; a balance that would pass the largest count stops there instead of wrapping round.</summary>
    public static void AddCash(int amount)
    {
        var store = Runtime.Current.Store;
        StoredSettings.Cash.Write(store, Saturating.Add(AccountBalance, amount));
        store.Save();
    }

    /// <summary>Takes coins out; refuses, writing nothing, when the balance is short or the amount is negative.</summary>
    public static bool WithdrawCash(int amount)
    {
        var balance = AccountBalance;
        if (amount < 0 || amount > balance)
            return false;
        var store = Runtime.Current.Store;
        StoredSettings.Cash.Write(store, balance - amount);
        store.Save();
        return true;
    }

    /// <summary>Whole coins with a comma between thousands, whatever the machine's culture: 1234567 reads 1,234,567.</summary>
    public static string Format(int coins) => coins.ToString("N0", CultureInfo.InvariantCulture);

    protected override void OnShown()
    {
        _hasShown = false;
        UpdateCash();
        StartTimer(TimerName, 1f, 1f, UpdateCash);
    }

    protected override void OnHidden() => CancelTimer(TimerName);

    public void UpdateCash()
    {
        var balance = AccountBalance;
        // Only a changed balance makes a new text.
        if (cashLabel is null || (_hasShown && balance == _shown))
            return;
        _shown = balance;
        _hasShown = true;
        cashLabel.Text = Format(balance);
    }
}
