using Threemill.Platform;

namespace Threemill.Economy;

/// <summary>
/// Coin changes taken from their flag but not yet confirmed by the service, kept in the local preferences under
/// the flag's name plus ".key" as the idempotency keys of those changes, separated by spaces. Taking a flag is
/// three writes (the key marked as claimed, the flag cleared, the mark dropped), so whatever moment the app dies
/// at, the next start knows whether the flag it finds is the claimed change or a new one.
/// </summary>
internal sealed class CoinJournal(LocalPrefs prefs)
{
    const char Claimed = '~';

    /// <summary>The pending changes that travel as increments, with their amounts.</summary>
    public static readonly (string flag, int by)[] changes = [(Keys.videoreward, Coins.Video), (Keys.rewaerset, Coins.Prize), (Keys.youlost, -Coins.Fee)];

    public static string KeyOf(string flag) => flag + ".key";

    public IReadOnlyList<string> Pending(string flag) =>
        prefs.GetString(KeyOf(flag)).Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Takes the change pending under <paramref name="flag"/>: a new key in the journal, the flag back to 0.</summary>
    public string Claim(string flag)
    {
        var key = flag + "-" + Guid.NewGuid().ToString("N");
        var keys = Pending(flag);
        prefs.SetString(KeyOf(flag), string.Join(' ', [.. keys, key + Claimed]));
        prefs.SetInt(flag, 0);
        prefs.SetString(KeyOf(flag), string.Join(' ', [.. keys, key]));
        return key;
    }

    public void Confirm(string flag, string key) =>
        prefs.SetString(KeyOf(flag), string.Join(' ', Pending(flag).Where(k => k != key)));

    /// <summary>Finishes a claim the app died in the middle of: its flag, if still set, is that change.</summary>
    public void Recover()
    {
        foreach (var (flag, _) in changes)
        {
            var keys = Pending(flag);
            if (!keys.Any(k => k.EndsWith(Claimed))) continue;
            prefs.SetInt(flag, 0);
            prefs.SetString(KeyOf(flag), string.Join(' ', keys.Select(k => k.TrimEnd(Claimed))));
        }
    }
}
