namespace Threemill.Wire;

/// <summary>
/// Coins over HTTP. A signed-in player asks with POST <c>coins/{operation}</c> and a JSON object
/// {"key": idempotency key, ...the operation's members}; the answer is
/// {"operation","amount","balance","reference"} (202 with "pending": true for a win claim still waiting for the
/// loser's report), or a refusal {"error": message for the player, "code": one of <see cref="CoinCodes"/>}
/// with 400 (bad input), 403 (not allowed), 404 (no such operation) or 409 (a check failed; nothing changed).
/// A retry under the same key gets the first answer. GET <c>coins/ledger?limit=N&amp;before=ID</c> answers
/// {"lines":[{"id","time" (ISO 8601 UTC),"operation","amount","balance","reference"}],"next": ID or null},
/// the player's own lines, newest first. The operator (administrator key) adjusts with POST
/// <c>admin/coins/adjust</c> {"user","amount","reason","key"}, reads any ledger with GET
/// <c>admin/coins/ledger?user=ID</c> and checks every balance with GET <c>admin/coins/audit</c>.
/// </summary>
public static class CoinWire
{
    /// <summary>Relative addresses (no leading slash); an operation's is <see cref="OperationPrefix"/> + its name.</summary>
    public const string OperationPrefix = "coins/";
    public const string Ledger = "coins/ledger";
    public const string AdminAdjust = "admin/coins/adjust";
    public const string AdminLedger = "admin/coins/ledger";
    public const string AdminAudit = "admin/coins/audit";

    public const string KeyMember = "key";
    /// <summary>The match id of "loss" and "win" (the room service's <see cref="ToClient.Match"/>).</summary>
    public const string MatchMember = "match";
    /// <summary>The rewarded-view receipt of "video".</summary>
    public const string ReceiptMember = "receipt";
    /// <summary>Set (true) on a win claim's answer while the claim waits for the loser's report.</summary>
    public const string PendingMember = "pending";

    public const int MaxKeyLength = 200;
    public const int DefaultLedgerPage = 20;
    public const int MaxLedgerPage = 100;
}

/// <summary>The operations, as the ledger names them and as the last segment of their address.</summary>
public static class CoinOps
{
    /// <summary>The balance becomes 100, once per account ever.</summary>
    public const string Welcome = "welcome";
    /// <summary>Taken by the service from both players when a match starts; never asked for by a device.</summary>
    public const string Fee = "fee";
    /// <summary>{"match"}: this device lost (or left) that match. Adds no ledger line of its own.</summary>
    public const string Loss = "loss";
    /// <summary>{"match"}: this device won that match. The service's referee pays the winner (a "win" line of both fees) when the match ends; the claim only hears the result.</summary>
    public const string Win = "win";
    /// <summary>{"receipt"}: a rewarded view, each receipt once.</summary>
    public const string Video = "video";
    /// <summary>{"code"}: a friend's referral code; the one who enters it and the code's owner are paid, once per account.</summary>
    public const string Referral = "referral";
    public const string Redeem = "redeem";
    /// <summary>The operator's correction, with a reason.</summary>
    public const string Adjust = "adjust";
    /// <summary>A match's fee given back (the ledger's name for the lines of a drawn match); never asked for by a device.</summary>
    public const string Refund = "refund";
    /// <summary>{"match"}: this device saw that match drawn; the referee's draw gives each fee back ("refund" lines).</summary>
    public const string Draw = "draw";
    /// <summary>The service's settlement of a match its referee ended; never asked for by a device.</summary>
    public const string Settle = "settle";
}

/// <summary>Why a coin operation was refused.</summary>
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

    // 409: a check failed; nothing was changed (except where said).
    public const string KeyReused = "key-reused";
    public const string NoRecord = "no-record";
    public const string WelcomeTaken = "welcome-taken";
    /// <summary>A match was refused because a player's balance is under the fee (also the room refusal's reason).</summary>
    public const string BalanceLow = "balance-low";
    public const string BalanceRange = "balance-range";
    public const string MatchUnknown = "match-unknown";
    public const string MatchSettled = "match-settled";
    public const string LossReported = "loss-reported";
    /// <summary>Both devices claimed the win: the match is closed and pays nobody.</summary>
    public const string WinContested = "win-contested";
    /// <summary>The claim waited past the window without the loser's report: the match is closed and pays nobody.</summary>
    public const string WinUnreported = "win-unreported";
    public const string ReceiptRefused = "receipt-refused";
    /// <summary>No player owns the entered referral code.</summary>
    public const string ReferralUnknown = "referral-unknown";
    /// <summary>The entered referral code is the player's own.</summary>
    public const string ReferralOwn = "referral-own";
    /// <summary>This account has applied a referral code before.</summary>
    public const string ReferralTaken = "referral-taken";
    /// <summary>Only an account with a confirmed e-mail address applies a referral code.</summary>
    public const string ReferralUnconfirmed = "referral-unconfirmed";
    /// <summary>The code's owner applied this player's code: two accounts cannot pay each other.</summary>
    public const string ReferralMutual = "referral-mutual";
    /// <summary>The code's owner has been paid for as many referrals today as a day pays.</summary>
    public const string ReferralDailyCap = "referral-daily-cap";
    /// <summary>The account has been paid for as many rewarded views today as a day pays.</summary>
    public const string VideoDailyCap = "video-daily-cap";
    /// <summary>The last paid view was too recent.</summary>
    public const string VideoTooSoon = "video-too-soon";
}
