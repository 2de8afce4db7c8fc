using Zanplo.Server.Storage;

namespace Zanplo.Server.Hosting;

/// <summary>
/// Budgets counted in the database, shared by every server process on it. Each request is counted, a refused one
/// too, in the same one-minute windows as the in-memory budgets; the database's clock decides the window.
/// </summary>
internal sealed class SharedRequestBudgets(ISharedRateStore store) : IRequestBudgets
{
    public async ValueTask<BudgetDecision> TryTakeAsync(string key, int perMinute, CancellationToken cancel)
    {
        if (perMinute <= 0)
            return BudgetDecision.Allow;
        var (count, left) = await store.CountRequestAsync(key, cancel).ConfigureAwait(false);
        return count <= perMinute ? BudgetDecision.Allow : new BudgetDecision(false, left);
    }
}
