namespace Threemill.Server.Coins;

/// <summary>
/// What the service and the game agree on for coins: the paths, the operation names (also the ledger's
/// "operation" and the last segment of the path) and the refusal codes. The game's copy is CoinNames.
/// </summary>
public static class CoinWire
{
    public const string OperationPath = "/coins/{operation}";
    public const string LedgerPath = "/coins/ledger";
    public const string AdminAdjustPath = "/admin/coins/adjust";
    public const string AdminLedgerPath = "/admin/coins/ledger";
    public const string AdminAuditPath = "/admin/coins/audit";

    /// <summary>The idempotency key of every operation request; a retry under the same key gets the first answer.</summary>
    public const string KeyMember = "key";
    public const string MatchMember = "match";
    public const string ReceiptMember = "receipt";

    public const int MaxKeyLength = 200;
    public const int MaxLedgerPage = 100;
}

/// <summary>The operations, as the ledger names them.</summary>
public static class CoinOps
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
}

/// <summary>Why an operation was refused; the code is for programs, the message beside it for the player.</summary>
public static class CoinCodes
{
    // 400: the request itself is wrong.
    public const string BadKey = "bad-key";
    public const string BadInput = "bad-input";

    // 403: the caller may not do this.
    public const string NotAllowed = "not-allowed";
    public const string NotInMatch = "not-in-match";

    // 404: no such operation.
    public const string UnknownOperation = "unknown-operation";

    // 409: a check failed; nothing was changed.
    public const string KeyReused = "key-reused";
    public const string NoRecord = "no-record";
    public const string WelcomeTaken = "welcome-taken";
    public const string BalanceLow = "balance-low";
    public const string BalanceRange = "balance-range";
    public const string MatchUnknown = "match-unknown";
    public const string MatchSettled = "match-settled";
    public const string LossReported = "loss-reported";
    public const string WinContested = "win-contested";
    public const string WinUnreported = "win-unreported";
    public const string ReceiptRefused = "receipt-refused";
}
