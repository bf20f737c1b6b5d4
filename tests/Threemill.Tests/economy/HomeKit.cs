using System.Globalization;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;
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
        var h = new Harness(ScreenTable.all, profileDir, service.BaseUrl, name: name);
        var email = $"{name}-{Guid.NewGuid().ToString("N")[..8]}@example.com";
        var user = await h.device.auth.CreateUserWithEmailAndPasswordAsync(email, "secret-password");
        h.prefs.SetString(Keys.uservalue, user.UserId);
        if (coins is { } c)
            await h.device.db.GetReference("users/" + user.UserId).SetRawJsonValueAsync(new userdetails(name, email, c, 0).ToJson());
        return h;
    }

    /// <summary>The same device after its app was closed: preferences and session from its profile folder.</summary>
    public static Harness Relaunch(TestService service, string profileDir, string name = "ann") =>
        new(ScreenTable.all, profileDir, service.BaseUrl, name: name);

    public static string Uid(this Harness h) => h.prefs.GetString(Keys.uservalue);

    /// <summary>The record's "coin" as the service holds it, read as the operator.</summary>
    public static async Task<int> Coin(TestService service, string uid)
    {
        using var http = Operator(service);
        var raw = await http.GetStringAsync($"db/users/{uid}/coin.json");
        return int.Parse(raw, CultureInfo.InvariantCulture);
    }

    /// <summary>Sets a node to raw JSON as the operator (the update flag, or a broken balance).</summary>
    public static async Task Put(TestService service, string path, string json)
    {
        using var http = Operator(service);
        using var reply = await http.PutAsync($"db/{path}.json", new StringContent(json));
        reply.EnsureSuccessStatusCode();
    }

    /// <summary>Adds to the balance under an idempotency key, as the player (a change the service already has).</summary>
    public static Task<long> Increment(this Harness h, long by, string key) =>
        h.device.db.GetReference($"users/{h.Uid()}/coin").IncrementAsync(by, key);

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
            throw new TimeoutException($"{what} not reached; log:\n" + string.Join("\n", h.device.log.entries.Select(e => $"{e.level} {e.text}")));
    }

    public static coinvalue Balance(this Harness h) => h.Find<coinvalue>();

    public static string Shown(this Harness h) => h.Get<UiText>("balance text").text;

    /// <summary>The home screen once its first record is on show.</summary>
    public static void Home(this Harness h)
    {
        h.Load(ScreenTable.home);
        h.Until(() => h.Balance().advall, what: "the first record");
    }
}
