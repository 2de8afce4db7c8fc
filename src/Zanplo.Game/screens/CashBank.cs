using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play;

namespace Zanplo.Game.Screens;

/// <summary>
/// The coin account over the store's "cash" key: every operation reads the store, there is no
/// copy in memory. Its component shows the balance on a label.
/// </summary>
public sealed class CashBank : Component
{
    public Label? cashLabel;

    public static int AccountBalance => StoreLimits.Count(Runtime.Current.Store, StoreKeys.Cash);

    public static void AddCash(int amount)
    {
        var store = Runtime.Current.Store;
        store.SetInt(StoreKeys.Cash, Saturating.Add(AccountBalance, amount));
        store.Save();
    }

    public static void WithdrawCash(int amount)
    {
        var store = Runtime.Current.Store;
        store.SetInt(StoreKeys.Cash, AccountBalance - amount);
        store.Save();
    }

    /// <summary>Refreshes the balance label, with thousands separated: 1,234,567.</summary>
    public void UpdateCash()
    {
        if (cashLabel is not null)
            cashLabel.Text = AccountBalance.ToString("N0", CultureInfo.InvariantCulture);
    }
}
