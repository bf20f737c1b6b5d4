using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Threemill.Server.Coins;

namespace Threemill.Server.Operator.Pages;

/// <summary>
/// One player: account, record, balance, rating, the ledger a page at a time, the latest matches as the service
/// recorded them, the operator's adjustment, and hiding the player from the leaderboard (or showing it again). The form
/// carries an idempotency key made when the page was drawn, so sending the same form twice adjusts once.
/// </summary>
public sealed class PlayerModel(PlayerDirectory directory, CoinService coins, CoinAdjustments adjustments, OperatorChanges changes,
    Matches.MatchRecords records, Ratings.RatingBook ratings) : PageModel
{
    public const int PageSize = 20;

    /// <summary>The player's newest matches, as many as a ledger page.</summary>
    public IReadOnlyList<Matches.MatchView> Matches { get; private set; } = [];

    /// <summary>The player's rating, counts, rank and whether the leaderboard leaves the player out.</summary>
    public Ratings.PlayerRating? Rating { get; private set; }

    public string Id { get; private set; } = "";
    public PlayerRow? Player { get; private set; }
    public LedgerPage Ledger { get; private set; } = new([], null);
    public long? Before { get; private set; }
    public string Key { get; private set; } = "";
    public string? Done { get; private set; }
    public string? Error { get; private set; }

    public void OnGet(string id, long? before, string? done)
    {
        Load(id, before);
        Done = done switch
        {
            "adjusted" => "Adjusted: the new line is at the top of the ledger.",
            "hidden" => "Hidden: the leaderboard leaves this player out from now on.",
            "shown" => "Shown: the player is on the leaderboard again while the rating qualifies.",
            _ => null,
        };
    }

    public async Task<IActionResult> OnPostHideAsync(string id, bool hidden)
    {
        if (directory.Find(id) is null)
        {
            Load(id, null);
            return Page();
        }
        await ratings.Hide(id, hidden);
        await changes.RecordAsync(hidden ? $"hid {id} from the leaderboard" : $"showed {id} on the leaderboard again");
        return Redirect($"{OperatorConsole.Path}/players/{Uri.EscapeDataString(id)}?done={(hidden ? "hidden" : "shown")}");
    }

    public async Task<IActionResult> OnPostAdjustAsync(string id, long? amount, string? reason, string? key)
    {
        if (amount is not { } coinsToAdd)
        {
            return Refused(id, key, CoinRefusal.BadInput("an adjustment needs a whole number of coins"));
        }
        try
        {
            var result = await adjustments.AdjustAsync(id, coinsToAdd, reason ?? "", key ?? "");
            await changes.RecordAsync($"adjusted {id} by {coinsToAdd:+0;-0} ({reason}), balance {result.Balance}, key {key}");
        }
        catch (CoinRefused refused)
        {
            return Refused(id, key, refused.Refusal);
        }
        return Redirect($"{OperatorConsole.Path}/players/{Uri.EscapeDataString(id)}?done=adjusted");
    }

    private PageResult Refused(string id, string? key, CoinRefusal refusal)
    {
        Load(id, null);
        // Nothing was kept under the key, so the corrected form may send it again.
        Key = key is { Length: > 0 } ? key : Key;
        Error = "Not adjusted: " + refusal.Message + ".";
        Response.StatusCode = refusal.Status;
        return Page();
    }

    private void Load(string id, long? before)
    {
        Id = id;
        Player = directory.Find(id);
        Before = before;
        Ledger = coins.Ledger(id, PageSize, before);
        Matches = records.Of(id, PageSize, null).Matches;
        Rating = ratings.Of(id);
        Key = "console-" + Guid.NewGuid().ToString("N");
        if (Player is null)
        {
            Response.StatusCode = StatusCodes.Status404NotFound;
        }
    }
}
