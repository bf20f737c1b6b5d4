using System.Security.Cryptography;
using System.Text.Json;
using Threemill.Server.Matches;
using Threemill.Server.Rooms;
using Threemill.Server.Storage;

namespace Threemill.Server.Coins;

/// <summary>
/// A match's coins. The fee is taken from both players when the match starts; the match then stays open until the
/// room service's referee settles it: paid (the winner gets both fees) or, on a draw, refunded (each fee goes back).
/// The devices' own reports (a loss, a win claim, a draw) are still taken, so older devices get their answers, but
/// they pay nothing: a claim answers with what the referee decided, and one that disagrees is logged and changes
/// nothing.
/// </summary>
public sealed class CoinMatches : IMatchFees
{

    // 2 was a match that paid nobody, when the devices' reports settled matches.
    private const int Open = 0, Paid = 1, Refunded = 3;

    private readonly CoinService coins;
    private readonly CoinSettings settings;
    private readonly Database database;
    private readonly ILogger<CoinMatches> log;
    private readonly Ratings.RatingBook? ratings;
    private readonly Accounts.IAccountLinks[] links;

    public CoinMatches(CoinService coins, CoinSettings settings, Database database, Matches.MatchRecords records, ILogger<CoinMatches> log,
        Ratings.RatingBook? ratings = null, IEnumerable<Accounts.IAccountLinks>? links = null)
    {
        _ = records; // its tables exist before the first match is settled
        this.coins = coins;
        this.settings = settings;
        this.database = database;
        this.log = log;
        this.ratings = ratings;
        this.links = links?.ToArray() ?? [];
    }

    // Every source of links is asked: any one of them linking the two is enough.
    private async ValueTask<bool> LinkedAsync(string player1, string player2)
    {
        foreach (var source in links)
        {
            if (await source.Linked(player1, player2).ConfigureAwait(false)) return true;
        }
        return false;
    }

    /// <summary>Takes the fee from both players and opens the match; refused when either balance is under the fee.</summary>
    public async Task<MatchStart> StartAsync(string room, string master, string other)
    {
        var id = "m" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        // A match between two accounts of one person is marked as such when it opens; its coins never count as won.
        var linked = await LinkedAsync(master, other).ConfigureAwait(false);
        try
        {
            await coins.ApplyAsync("service", id, CoinOps.Fee, tx =>
            {
                tx.Lock(master, other);
                foreach (var player in new[] { master, other })
                {
                    if (tx.BalanceOf(player) is not { } balance)
                    {
                        tx.Refuse(CoinCodes.NoRecord, "a player of this room has no record yet");
                    }
                    else if (balance < settings.Fee)
                    {
                        tx.Refuse(CoinCodes.BalanceLow, $"a match needs at least {settings.Fee} coins from each player");
                    }
                }
                tx.Add(master, -settings.Fee, id);
                tx.Add(other, -settings.Fee, id);
                var open = tx.Statement("INSERT INTO coin_matches (id, player1, player2, room, opened) VALUES (@id, @p1, @p2, @room, @at)",
                    "@id", "@p1", "@p2", "@room", "@at");
                open.Parameters["@id"].Value = id;
                open.Parameters["@p1"].Value = master;
                open.Parameters["@p2"].Value = other;
                open.Parameters["@room"].Value = room;
                open.Parameters["@at"].Value = tx.Now.ToUnixTimeMilliseconds();
                open.ExecuteNonQuery();
                if (linked)
                {
                    var mark = tx.Statement("INSERT INTO linked_matches (id, at) VALUES (@id, @at)", "@id", "@at");
                    mark.Parameters["@id"].Value = id;
                    mark.Parameters["@at"].Value = tx.Now.ToUnixTimeMilliseconds();
                    mark.ExecuteNonQuery();
                }
            }).ConfigureAwait(false);
        }
        catch (CoinRefused refused)
        {
            return new MatchStart(null, refused.Refusal.Code, refused.Refusal.Message);
        }
        return new MatchStart(id, null, null);
    }

    /// <summary>Matches not settled yet, and matches opened since <paramref name="since"/>.</summary>
    public (long Open, long OpenedSince) Counts(DateTimeOffset since)
    {
        using var connection = database.OpenRead();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT COUNT(*) FILTER (WHERE settled = @open), COUNT(*) FILTER (WHERE opened >= @since) FROM coin_matches";
        query.With("@open", Open);
        query.With("@since", since.ToUnixTimeMilliseconds());
        using var reader = query.ExecuteReader();
        reader.Read();
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    /// <summary>
    /// The referee's result: both fees to the winner, or each fee back on a draw, with the match's record, in one
    /// transaction under the service's own key for the match (no player's key can take it first). A match settled
    /// already is left as it is.
    /// </summary>
    public async Task SettleAsync(MatchOutcome outcome)
    {
        var rated = await RatedAsync(outcome).ConfigureAwait(false);
        await coins.ApplyAsync("service", "settle-" + outcome.MatchId, CoinOps.Settle, tx =>
        {
            var match = Find(tx, outcome.MatchId) ?? throw new CoinRefused(new CoinRefusal(CoinCodes.MatchUnknown, "there is no such match"));
            if (match.Settled == Open)
            {
                if (outcome.Winner is { } winner)
                {
                    if (winner != match.Player1 && winner != match.Player2)
                    {
                        tx.Refuse(CoinCodes.NotInMatch, "the winner did not play that match");
                    }
                    Pay(tx, match, winner);
                }
                else
                {
                    tx.Lock(match.Player1, match.Player2);
                    tx.Add(match.Player1, settings.Fee, match.Id, CoinOps.Refund);
                    tx.Add(match.Player2, settings.Fee, match.Id, CoinOps.Refund);
                    match.Settled = Refunded;
                }
                match.Save(tx);
                Matches.MatchRecords.Write(tx, outcome);
                ratings?.Rate(tx, match.Id, match.Player1, match.Player2, outcome.Winner, rated);
            }
            tx.Answer(outcome.Winner ?? match.Player1, 0, match.Id);
        }).ConfigureAwait(false);
        log.LogInformation("match {Match} settled: {How}, {Winner}", outcome.MatchId, outcome.How, outcome.Winner is null ? "drawn" : "won by " + outcome.Winner);
    }

    /// <summary>
    /// Whether the match moves ratings: not between linked accounts, and not when a player forfeited it within its
    /// first moves (a match thrown at once to feed another account's rating).
    /// </summary>
    private async Task<bool> RatedAsync(MatchOutcome outcome)
    {
        if (ratings is null) return false;
        if (outcome.How is MatchEnds.Left or MatchEnds.Dropped or MatchEnds.Resigned or MatchEnds.Stalled
            && Matches.MatchReferee.MovesIn(outcome.Moves) <= ratings.Settings.UnratedForfeitMoves)
        {
            return false;
        }
        if (links.Length == 0) return true;
        var players = await database.ReadAsync(c => c.Query("SELECT player1, player2 FROM coin_matches WHERE id = @id").With("@id", outcome.MatchId)
            .RowsAsync(r => (r.GetString(0), r.GetString(1)), default), default).ConfigureAwait(false);
        // An unknown match is refused by the settlement itself.
        if (players.Count == 0) return false;
        var (player1, player2) = players[0];
        if (!await LinkedAsync(player1, player2).ConfigureAwait(false)) return true;
        log.LogInformation("match {Match} not rated: its players' accounts are linked", outcome.MatchId);
        return false;
    }

    /// <summary>
    /// The player's device reports the match lost (or interrupted). It pays nothing: the referee settles every match.
    /// A report that disagrees with the referee's result is logged.
    /// </summary>
    public Task<CoinResult> LossAsync(string userId, string key, string matchId) => coins.ApplyAsync(userId, key, CoinOps.Loss, tx =>
    {
        var match = Load(tx, matchId, userId);
        if (!match.LossOf(userId))
        {
            match.SetLoss(userId);
            match.Save(tx);
        }
        if (match.Settled == Paid && match.Winner == userId)
        {
            log.LogInformation("match {Match}: player {User} reported a loss, but the referee saw it win", matchId, userId);
        }
        tx.Answer(userId, 0, matchId);
    });

    /// <summary>
    /// The player's device claims the win. It pays nothing on its own: the answer is what the referee decided (the
    /// payout it made, or pending while the match is still on), and a claim the referee does not back is logged and
    /// changes nothing.
    /// </summary>
    public Task<CoinResult> WinAsync(string userId, string key, string matchId) => coins.ApplyAsync(userId, key, CoinOps.Win, tx =>
    {
        var match = Load(tx, matchId, userId);
        if (match.Settled == Paid && match.Winner == userId)
        {
            tx.Answer(userId, 2 * settings.Fee, matchId);
            return;
        }
        if (match.Settled != Open)
        {
            log.LogWarning("match {Match}: player {User} claimed a win the referee did not see ({How})", matchId, userId,
                match.Settled == Refunded ? "drawn" : "won by " + match.Winner);
            tx.Refuse(CoinCodes.MatchSettled, "this match is already settled");
        }
        if (match.ClaimOf(userId) is null)
        {
            match.SetClaim(userId, tx.Now);
            match.Save(tx);
        }
        tx.Answer(userId, 0, matchId, pending: true);
    });

    /// <summary>
    /// The player's device reports the match drawn. It gives nothing back on its own: once the referee has drawn the
    /// match the answer is the fee it gave back; until then the answer is pending.
    /// </summary>
    public Task<CoinResult> DrawAsync(string userId, string key, string matchId) => coins.ApplyAsync(userId, key, CoinOps.Refund, tx =>
    {
        var match = Load(tx, matchId, userId);
        if (match.Settled == Refunded)
        {
            tx.Answer(userId, settings.Fee, matchId);
            return;
        }
        if (match.Settled != Open)
        {
            log.LogWarning("match {Match}: player {User} reported a draw the referee did not see (won by {Winner})", matchId, userId, match.Winner);
            tx.Refuse(CoinCodes.MatchSettled, "this match is already settled");
        }
        var agree = tx.Statement("INSERT INTO coin_draws (match, uid) VALUES (@m, @u) ON CONFLICT DO NOTHING", "@m", "@u");
        agree.Parameters["@m"].Value = matchId;
        agree.Parameters["@u"].Value = userId;
        agree.ExecuteNonQuery();
        tx.Answer(userId, 0, matchId, pending: true);
    });

    private void Pay(CoinTransaction tx, MatchRow match, string winner)
    {
        tx.Add(winner, 2 * settings.Fee, match.Id, CoinOps.Win);
        match.Settled = Paid;
        match.Winner = winner;
    }

    private static MatchRow Load(CoinTransaction tx, string matchId, string userId)
    {
        var match = Find(tx, matchId);
        if (match is null)
        {
            tx.Refuse(CoinCodes.MatchUnknown, "there is no such match");
        }
        if (match!.Player1 != userId && match.Player2 != userId)
        {
            tx.Refuse(CoinCodes.NotInMatch, "this player did not play that match", StatusCodes.Status403Forbidden);
        }
        return match;
    }

    private static MatchRow? Find(CoinTransaction tx, string matchId)
    {
        // Locked as it is read: the other player's report of the same match, on another node, waits for this one.
        var query = tx.Statement("SELECT player1, player2, loss1, loss2, claim1, claim2, settled, winner FROM coin_matches WHERE id = @id" + tx.ForUpdate, "@id");
        query.Parameters["@id"].Value = matchId;
        MatchRow? match = null;
        using (var reader = query.ExecuteReader())
        {
            if (reader.Read())
            {
                match = new MatchRow(matchId, reader.GetString(0), reader.GetString(1))
                {
                    Loss1 = reader.GetInt64(2) != 0,
                    Loss2 = reader.GetInt64(3) != 0,
                    Claim1 = reader.IsDBNull(4) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)),
                    Claim2 = reader.IsDBNull(5) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)),
                    Settled = (int)reader.GetInt64(6),
                    Winner = reader.IsDBNull(7) ? null : reader.GetString(7),
                };
            }
        }
        return match;
    }

    private sealed class MatchRow(string id, string player1, string player2)
    {
        public string Id { get; } = id;
        public string Player1 { get; } = player1;
        public string Player2 { get; } = player2;
        public bool Loss1 { get; set; }
        public bool Loss2 { get; set; }
        public DateTimeOffset? Claim1 { get; set; }
        public DateTimeOffset? Claim2 { get; set; }
        public int Settled { get; set; }
        public string? Winner { get; set; }

        public string Other(string userId) => userId == Player1 ? Player2 : Player1;
        public bool LossOf(string userId) => userId == Player1 ? Loss1 : Loss2;
        public DateTimeOffset? ClaimOf(string userId) => userId == Player1 ? Claim1 : Claim2;

        public void SetLoss(string userId)
        {
            if (userId == Player1) Loss1 = true;
            else Loss2 = true;
        }

        public void SetClaim(string userId, DateTimeOffset at)
        {
            if (userId == Player1) Claim1 = at;
            else Claim2 = at;
        }

        public void Save(CoinTransaction tx)
        {
            var update = tx.Statement("""
                UPDATE coin_matches SET loss1 = @l1, loss2 = @l2, claim1 = @c1, claim2 = @c2, settled = @s, winner = @w WHERE id = @id
                """, "@id", "@l1", "@l2", "@c1", "@c2", "@s", "@w");
            update.Parameters["@id"].Value = Id;
            update.Parameters["@l1"].Value = Loss1 ? 1 : 0;
            update.Parameters["@l2"].Value = Loss2 ? 1 : 0;
            update.Parameters["@c1"].Value = (object?)Claim1?.ToUnixTimeMilliseconds() ?? DBNull.Value;
            update.Parameters["@c2"].Value = (object?)Claim2?.ToUnixTimeMilliseconds() ?? DBNull.Value;
            update.Parameters["@s"].Value = Settled;
            update.Parameters["@w"].Value = (object?)Winner ?? DBNull.Value;
            update.ExecuteNonQuery();
        }
    }
}

/// <summary>"loss": body {"key", "match"}.</summary>
public sealed class LossOperation(CoinMatches matches) : ICoinOperation
{
    public string Name => CoinOps.Loss;

    public Task<CoinResult> RunAsync(string userId, string key, JsonElement request) =>
        matches.LossAsync(userId, key, CoinRequest.RequireString(request, CoinWire.MatchMember));
}

/// <summary>"win": body {"key", "match"}; answered 202 with "pending": true while the claim waits for the loser's report.</summary>
public sealed class WinOperation(CoinMatches matches) : ICoinOperation
{
    public string Name => CoinOps.Win;

    public Task<CoinResult> RunAsync(string userId, string key, JsonElement request) =>
        matches.WinAsync(userId, key, CoinRequest.RequireString(request, CoinWire.MatchMember));
}

/// <summary>
/// "draw": body {"key", "match"}: this device agrees the match was drawn; 202 with "pending" until the other agrees
/// too, then each fee comes back as a "refund" line.
/// </summary>
public sealed class DrawOperation(CoinMatches matches) : ICoinOperation
{
    public string Name => CoinOps.Draw;

    public Task<CoinResult> RunAsync(string userId, string key, JsonElement request) =>
        matches.DrawAsync(userId, key, CoinRequest.RequireString(request, CoinWire.MatchMember));
}
