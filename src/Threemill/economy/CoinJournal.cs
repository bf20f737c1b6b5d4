using Threemill.Platform;

namespace Threemill.Economy;

/// <summary>
/// Coin changes taken from their flag but not yet answered by the service, kept in the local preferences under
/// the flag's name plus ".key": each as its idempotency key and what the operation needs (the match id of a loss or
/// a win, the receipt of a video), "key:detail", separated by spaces. Taking a flag is three writes (the entry
/// marked as claimed, the flag cleared, the mark dropped), so whatever moment the app dies at, the next start knows
/// whether the flag it finds is the claimed change or a new one.
/// </summary>
internal sealed class CoinJournal(LocalPrefs prefs)
{
    const char Claimed = '~';
    const char Split = ':';

    /// <summary>
    /// The pending changes, the operation each becomes and what the display adds at once. A loss adds nothing: the
    /// fee was taken when the match started; a win shows the payout of both fees, a draw the fee given back.
    /// </summary>
    public static readonly (string flag, string operation, int shown)[] changes =
        [(Keys.videoreward, CoinOps.Video, Coins.Video), (Keys.rewaerset, CoinOps.Win, Coins.Payout), (Keys.youlost, CoinOps.Loss, 0),
         (Keys.drawn, CoinOps.Draw, Coins.Fee)];

    public static string KeyOf(string flag) => flag + ".key";

    public IReadOnlyList<(string key, string detail)> Pending(string flag) =>
        Entries(flag).Select(e => Parse(e)).ToList();

    /// <summary>Takes the change pending under <paramref name="flag"/>: its entry in the journal, the flag back to 0.</summary>
    public void Claim(string flag, string key, string detail)
    {
        var entries = Entries(flag).Where(e => Parse(e).key != key).ToArray();
        var entry = key + Split + detail;
        prefs.SetString(KeyOf(flag), string.Join(' ', [.. entries, entry + Claimed]));
        prefs.SetInt(flag, 0);
        prefs.SetString(KeyOf(flag), string.Join(' ', [.. entries, entry]));
    }

    public void Confirm(string flag, string key) =>
        prefs.SetString(KeyOf(flag), string.Join(' ', Entries(flag).Where(e => Parse(e).key != key)));

    /// <summary>Finishes a claim the app died in the middle of: its flag, if still set, is that change.</summary>
    public void Recover()
    {
        foreach (var (flag, _, _) in changes)
        {
            var entries = Entries(flag);
            if (!entries.Any(k => k.EndsWith(Claimed))) continue;
            prefs.SetInt(flag, 0);
            prefs.SetString(KeyOf(flag), string.Join(' ', entries.Select(k => k.TrimEnd(Claimed))));
        }
    }

    string[] Entries(string flag) => prefs.GetString(KeyOf(flag)).Split(' ', StringSplitOptions.RemoveEmptyEntries);

    static (string key, string detail) Parse(string entry)
    {
        entry = entry.TrimEnd(Claimed);
        var at = entry.IndexOf(Split);
        return at < 0 ? (entry, "") : (entry[..at], entry[(at + 1)..]);
    }
}
