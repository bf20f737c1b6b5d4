using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Coins;

namespace Threemill.Tests.Economy;

/// <summary>
/// A receipt source for tests, in place of the ad server: a receipt starting "good-" is valid once, for anyone;
/// everything else is refused. While <see cref="failing"/> is set every check fails as the service's own trouble.
/// </summary>
public sealed class TestReceipts : IViewReceipts
{
    readonly HashSet<string> used = [];

    public volatile bool failing;

    public string Consume(CoinTransaction tx, string userId, string receipt)
    {
        if (failing) throw new InvalidOperationException("the receipt store is out of reach");
        if (!receipt.StartsWith("good-", StringComparison.Ordinal)) tx.Refuse(CoinCodes.ReceiptRefused, "not a receipt of ours");
        // Bodies run one at a time on the database's writer, so the set needs no lock.
        if (!used.Add(receipt)) tx.Refuse(CoinCodes.ReceiptRefused, "this receipt was already paid");
        return receipt;
    }

    /// <summary>Registers this source in a service's set-up.</summary>
    public Action<WebApplicationBuilder> Install => b => b.Services.AddSingleton<IViewReceipts>(this);
}
