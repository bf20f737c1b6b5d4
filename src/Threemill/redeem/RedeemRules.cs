namespace Threemill.Redeem;

/// <summary>What a redeem request needs: the balance that opens it, what it takes, and which wallet ids pass.</summary>
public static class RedeemRules
{
    /// <summary>The lowest balance that opens the redeem screen, and the coins one request takes off.</summary>
    public const int Price = 500;

    /// <summary>Wallet ids are counted in UTF-16 units, as typed.</summary>
    public const int ShortestWallet = 6, LongestWallet = 64;

    /// <summary>
    /// Any characters pass except control characters (they would garble the operator's list); the length is
    /// 6 to 64.
    /// </summary>
    public static bool IsWallet(string? text) =>
        text is { Length: >= ShortestWallet and <= LongestWallet } && !text.Any(char.IsControl);
}
