using System.Text.Json;
using Threemill.Server.Accounts;
using Threemill.Server.Coins;
using Threemill.Server.Tree;

namespace Threemill.Server.Referrals;

/// <summary>
/// "referral": the player enters a friend's code; the player gains 10 and the code's owner 20, in one change with a
/// ledger line each. An account applies a code once ever, whichever device it uses (the mark is kept with the change),
/// and a player's own code pays nothing. The code must be something that can be a key of the tree; anything else is
/// refused before anything is looked up. Only an account with a confirmed e-mail address applies a code; two
/// accounts cannot pay each other (one whose code this player applied cannot apply the player's in turn); and an
/// owner is paid for at most <see cref="CoinSettings.ReferralsPerOwnerPerDay"/> referrals in a UTC day.
/// </summary>
public sealed class ReferralOperation(CoinService coins, CoinSettings settings, TreeService tree, AdminRecord admin, IAccountStore accounts) : ICoinOperation
{
    public string Name => CoinOps.Referral;

    public Task<CoinResult> RunAsync(string userId, string key, JsonElement request)
    {
        var code = request.TryGetProperty(ReferralWire.CodeMember, out var member) && member.ValueKind == JsonValueKind.String
            ? member.GetString()
            : null;
        if (!ReferralWire.IsCode(code))
        {
            throw new CoinRefused(CoinRefusal.BadInput(
                $"a referral code is 1 to {ReferralWire.CodeLength} characters, none of them . $ # [ ] / or a control character"));
        }
        if (accounts.FindById(userId) is not { Verified: true })
        {
            throw new CoinRefused(new CoinRefusal(CoinCodes.ReferralUnconfirmed,
                "confirm your e-mail address first: only an account with a confirmed address can enter a friend's code", StatusCodes.Status403Forbidden));
        }
        return coins.ApplyAsync(userId, key, Name, tx =>
        {
            if (tree.ReadString(["users", admin.UserId, AdminRecord.ReferralsKey, code!]) is not { Length: > 0 } owner)
            {
                tx.Refuse(CoinCodes.ReferralUnknown, "no player has this referral code");
                return;
            }
            if (owner == userId)
            {
                tx.Refuse(CoinCodes.ReferralOwn, "this is your own referral code; enter a friend's");
            }
            var used = tx.Statement("SELECT 1 FROM referral_uses WHERE uid = @uid", "@uid");
            used.Parameters["@uid"].Value = userId;
            if (used.ExecuteScalar() is not null)
            {
                tx.Refuse(CoinCodes.ReferralTaken, "this account has already applied a referral code");
            }
            var mutual = tx.Statement("SELECT 1 FROM referral_uses WHERE uid = @owner AND owner = @uid", "@owner", "@uid");
            mutual.Parameters["@owner"].Value = owner;
            mutual.Parameters["@uid"].Value = userId;
            if (mutual.ExecuteScalar() is not null)
            {
                tx.Refuse(CoinCodes.ReferralMutual, "the owner of this code entered yours: two players cannot pay each other for one friendship");
            }
            var today = tx.Statement("SELECT COUNT(*) FROM referral_uses WHERE owner = @owner AND at >= @day", "@owner", "@day");
            today.Parameters["@owner"].Value = owner;
            today.Parameters["@day"].Value = VideoLimits.DayStart(tx.Now).ToUnixTimeMilliseconds();
            if (Convert.ToInt64(today.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) >= settings.ReferralsPerOwnerPerDay)
            {
                tx.Refuse(CoinCodes.ReferralDailyCap, $"this code has paid for {settings.ReferralsPerOwnerPerDay} friends today; enter it again from {VideoLimits.Time(VideoLimits.DayEnd(tx.Now))}");
            }
            tx.RequireBalance(userId);
            if (tx.BalanceOf(owner) is null)
            {
                tx.Refuse(CoinCodes.ReferralUnknown, "the owner of this referral code has no record yet");
            }
            tx.Add(userId, settings.ReferralEntered, owner);
            tx.Add(owner, settings.ReferralOwner, userId);
            var mark = tx.Statement("INSERT INTO referral_uses (uid, owner, code, at) VALUES (@uid, @owner, @code, @at)",
                "@uid", "@owner", "@code", "@at");
            mark.Parameters["@uid"].Value = userId;
            mark.Parameters["@owner"].Value = owner;
            mark.Parameters["@code"].Value = code;
            mark.Parameters["@at"].Value = tx.Now.ToUnixTimeMilliseconds();
            mark.ExecuteNonQuery();
        });
    }
}

/// <summary>The accounts that have applied a referral code, each once, created with the rest of the database.</summary>
public static class ReferralTables
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS referral_uses (uid TEXT PRIMARY KEY, owner TEXT NOT NULL, code TEXT NOT NULL, at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS referral_uses_owner ON referral_uses (owner, at);
        """;

    public const string PostgresSchema = """
        CREATE TABLE IF NOT EXISTS referral_uses (uid TEXT PRIMARY KEY, owner TEXT NOT NULL, code TEXT NOT NULL, at BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS referral_uses_owner ON referral_uses (owner, at);
        """;
}
