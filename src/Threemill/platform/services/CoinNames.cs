/*
 * Fixed strings for the coin protocol, without logic or state; they travel as text, so a changed
 * spelling compiles but no longer matches the other side.
 */
namespace Threemill.Platform;

/// <summary>
/// The coin operations as the game service names them, its refusal codes and paths; the service's copy is CoinWire.
/// </summary>
public static class CoinNames
{
    public const string Welcome = "welcome";
    public const string Fee = "fee";
    public const string Loss = "loss";
    public const string Win = "win";
    public const string Video = "video";
    public const string Referral = "referral";
    public const string Redeem = "redeem";
    public const string Adjust = "adjust";
    public const string Refund = "refund";

    /// <summary>
    /// Has no leading slash, so under a base path of /game/ it resolves to /game/coins/; "/coins/"
    /// would drop the game part.
    /// </summary>
    public const string OperationPath = "coins/";
    public const string LedgerPath = "coins/ledger";

    public const string KeyMember = "key";
    public const string MatchMember = "match";
    public const string ReceiptMember = "receipt";

    /// <summary>
    /// CoinClient returns a code in CoinRefusal.Code for a non-2xx status below 500; from 500 up it
    /// throws.
    /// </summary>
    public const string WelcomeTaken = "welcome-taken";
    public const string BalanceLow = "balance-low";
    public const string MatchSettled = "match-settled";
    public const string WinContested = "win-contested";
    public const string WinUnreported = "win-unreported";
    public const string ReceiptRefused = "receipt-refused";
    public const string KeyReused = "key-reused";
    public const string NoRecord = "no-record";
}
