namespace Threemill.Wire;

/// <summary>
/// Redeem requests: what one takes off, which wallet ids pass, the refusal codes a device acts on, and the
/// operator's addresses for the open requests and their payout.
/// </summary>
public static class RedeemWire
{
    /// <summary>The lowest balance that may file a request, and the coins one request takes off.</summary>
    public const int Price = CoinAmounts.Redeem;

    /// <summary>Wallet ids are counted in UTF-16 units, as typed.</summary>
    public const int ShortestWallet = 6, LongestWallet = 64;

    /// <summary>The request member that carries the wallet id.</summary>
    public const string Wallet = "paytmid";

    /// <summary>
    /// Any characters pass except control characters and line breaks (they would garble the operator's list);
    /// the length is 6 to 64.
    /// </summary>
    public static bool IsWallet(string? text) =>
        text is { Length: >= ShortestWallet and <= LongestWallet } && !text.Any(BreaksLines);

    /// <summary>A control character, or a line or paragraph separator.</summary>
    public static bool BreaksLines(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    // Refusal codes besides the coin operations' own (a balance under the price is CoinCodes.BalanceLow, a player
    // without a record CoinCodes.NoRecord): nothing was written.
    public const string BadWallet = "bad-wallet", NothingOpen = "nothing-open";

    /// <summary>The account's e-mail address is not confirmed.</summary>
    public const string EmailUnconfirmed = "email-unconfirmed";

    /// <summary>The account is younger than a request needs.</summary>
    public const string AccountTooNew = "account-too-new";

    /// <summary>Fewer redeemable coins (won from other players) than a request takes.</summary>
    public const string NotRedeemable = "not-redeemable";

    /// <summary>GET (the player): how many coins can be redeemed, when the video cap resets, and the player's own requests.</summary>
    public const string Mine = "coins/redeemable";

    /// <summary>GET: the open filings, each with the account that filed it and the evidence to judge it.</summary>
    public const string Open = "admin/redeem";

    /// <summary>POST {"id": ...}: the open filing of that id was paid out.</summary>
    public const string Paid = "admin/redeem/paid";

    /// <summary>POST {"id": ..., "reason": ...}: the open filing of that id is refused and its coins go back.</summary>
    public const string Refused = "admin/redeem/refuse";
}
