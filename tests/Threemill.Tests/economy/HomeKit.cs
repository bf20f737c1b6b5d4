using System.Globalization;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Coins;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Economy;

/// <summary>Players on the real screens against a real service: signed up, with or without a record, and what the service holds.</summary>
internal static class HomeKit
{
    /// <summary>
    /// A device signed in as a fresh account whose record holds <paramref name="coins"/> (no record when null).
    /// Pass a <paramref name="profileDir"/> to keep the device's preferences and session across an app restart.
    /// </summary>
    public static async Task<Harness> Player(TestService service, int? coins, string name = "ann", string? profileDir = null)
    {
        var h = new Harness(ScreenTable.All, profileDir, service.BaseUrl, name: name);
        var email = $"{name}-{Guid.NewGuid().ToString("N")[..8]}@example.com";
        var user = await h.Device.Auth.CreateUserWithEmailAndPasswordAsync(email, "secret-password");
        h.Prefs.SetString(Keys.uservalue, user.UserId);
        if (coins is { } c) await Record(service, h, c, name, email);
        return h;
    }

    /// <summary>
    /// The player's record as the account screen makes it (0 coins, only where none is yet), then the balance given
    /// by the operator: nobody else may write a balance.
    /// </summary>
    public static async Task Record(TestService service, Harness h, int coins, string name = "ann", string? email = null)
    {
        email ??= h.Device.Auth.CurrentUser!.Email;
        Assert.True(await h.Device.Db.GetReference("users/" + h.Uid()).CreateRawJsonValueAsync(new userdetails(name, email, 0, 0).ToJson()));
        if (coins != 0) await service.AdjustAsync(h.Uid(), coins);
    }

    /// <summary>
    /// A match between this device's player and a fresh opponent with <paramref name="opponentCoins"/>, started as the
    /// room service starts it (both fees taken), its id left in the device's preferences as the match screen leaves it.
    /// </summary>
    public static async Task<(string match, Harness opponent)> Match(TestService service, Harness h, int opponentCoins = 100)
    {
        var opponent = await Player(service, opponentCoins, "opp");
        var start = await service.Services.GetRequiredService<CoinMatches>().StartAsync("room-test", h.Uid(), opponent.Uid());
        Assert.True(start.MatchId is not null, start.Message);
        h.Prefs.SetString(Keys.matchid, start.MatchId);
        return (start.MatchId!, opponent);
    }

    /// <summary>The match ends as the room service's referee ends it: won by <paramref name="winner"/> (null: drawn), and settled.</summary>
    public static Task Settle(TestService service, string match, string? winner) =>
        service.Services.GetRequiredService<CoinMatches>().SettleAsync(
            new Threemill.Server.Matches.MatchOutcome(match, winner, winner is null ? MatchEnds.Agreed : MatchEnds.Line, "", 1000));

    /// <summary>Sends a coin operation from this device and waits for the service's answer.</summary>
    public static Task<CoinOutcome> Send(this Harness h, string operation, string key, string? member = null, string? value = null) =>
        h.Device.Coins.SendAsync(operation, member is null ? null : new Dictionary<string, string> { [member] = value! }, key);

    /// <summary>This device reports the match lost, as its loss sequence does.</summary>
    public static Task<CoinOutcome> ReportLoss(this Harness h, string match) => h.Send(CoinOps.Loss, CoinOps.Loss + "-" + match, CoinWire.MatchMember, match);

    /// <summary>The same device after its app was closed: preferences and session from its profile folder.</summary>
    public static Harness Relaunch(TestService service, string profileDir, string name = "ann") =>
        new(ScreenTable.All, profileDir, service.BaseUrl, name: name);

    public static string Uid(this Harness h) => h.Prefs.GetString(Keys.uservalue);

    /// <summary>The record's "coin" as the service holds it, read as the operator.</summary>
    public static async Task<int> Coin(TestService service, string uid)
    {
        using var http = Operator(service);
        var raw = await http.GetStringAsync($"db/users/{uid}/coin.json");
        return int.Parse(raw, CultureInfo.InvariantCulture);
    }

    /// <summary>Sets a node to raw JSON as the operator (the update flag, say).</summary>
    public static async Task Put(TestService service, string path, string json, bool ifAbsent = false)
    {
        using var http = Operator(service);
        using var reply = await http.PutAsync($"db/{path}.json" + (ifAbsent ? DbWire.IfAbsentQuery : ""), new StringContent(json));
        reply.EnsureSuccessStatusCode();
    }


    /// <summary>A client of the service's operator, who may read and write any node.</summary>
    public static HttpClient Operator(TestService service)
    {
        var http = service.NewHttpClient();
        http.DefaultRequestHeaders.Add("X-Admin-Key", ServiceKit.OperatorKey);
        return http;
    }

    /// <summary>Frames on the fixed clock, with real time between them for the service's replies.</summary>
    public static void Until(this Harness h, Func<bool> done, float seconds = 10f, string what = "condition")
    {
        if (!h.RunUntil(done, seconds, realMillisPerFrame: 2))
            throw new TimeoutException($"{what} not reached; log:\n" + string.Join("\n", h.Device.Log.Entries.Select(e => $"{e.Level} {e.Text}")));
    }

    public static coinvalue Balance(this Harness h) => h.Find<coinvalue>();

    public static string Shown(this Harness h) => h.Get<UiText>("balance text").Text;

    /// <summary>The home screen once its first record is on show.</summary>
    public static void Home(this Harness h)
    {
        h.Load(ScreenId.Home);
        h.Until(() => h.Balance().advall, what: "the first record");
    }
}
