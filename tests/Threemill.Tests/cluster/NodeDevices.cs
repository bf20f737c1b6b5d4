using System.Diagnostics;
using System.Net.Http.Json;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Tests.Cluster;

/// <summary>Devices of a clustered service: each configured with one address (a node, or a balancer in front of them).</summary>
internal static class NodeDevices
{
    /// <summary>A device on the real screens, signed up as a fresh account through its address, with a record of <paramref name="coins"/>.</summary>
    public static async Task<Harness> Player(Uri address, Uri operatorNode, string name, int coins = 100, IReadOnlyList<ScreenEntry>? screens = null)
    {
        var h = new Harness(screens ?? ScreenTable.All, serviceUrl: address, name: name);
        var email = $"{name}-{Guid.NewGuid().ToString("N")[..8]}@example.com";
        var user = await h.Device.Auth.CreateUserWithEmailAndPasswordAsync(email, "secret-password");
        h.Prefs.SetString(Keys.uservalue, user.UserId);
        h.Device.Rooms.GameVersion = "1";
        Assert.True(await h.Device.Db.GetReference("users/" + user.UserId).CreateRawJsonValueAsync(new userdetails(name, email, 0, 0).ToJson()));
        if (coins != 0) await Adjust(operatorNode, user.UserId, coins);
        return h;
    }

    public static async Task Adjust(Uri node, string userId, int amount)
    {
        using var http = Operator(node);
        using var reply = await http.PostAsJsonAsync("/" + CoinWire.AdminAdjust, new { user = userId, amount, reason = "test balance", key = Guid.NewGuid().ToString("N") });
        reply.EnsureSuccessStatusCode();
    }

    /// <summary>The record's "coin" as the service holds it, read as the operator through <paramref name="node"/>.</summary>
    public static async Task<long> Coin(Uri node, string userId)
    {
        using var http = Operator(node);
        return long.Parse(await http.GetStringAsync($"db/users/{userId}/coin.json"), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static HttpClient Operator(Uri node)
    {
        var http = new HttpClient { BaseAddress = node };
        http.DefaultRequestHeaders.Add("X-Admin-Key", ServiceKit.OperatorKey);
        return http;
    }

    public static string Uid(this Harness h) => h.Prefs.GetString(Keys.uservalue);

    /// <summary>Frames on every device, with real time between rounds, until the condition holds.</summary>
    public static void Until(Func<bool> done, string what, params Harness[] devices) => Until(done, what, TimeSpan.FromSeconds(30), devices);

    public static void Until(Func<bool> done, string what, TimeSpan patience, params Harness[] devices)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > patience)
                throw new TimeoutException($"not reached: {what}; logs:\n" + string.Join("\n",
                    devices.SelectMany(d => d.Device.Log.Entries.TakeLast(30).Select(e => $"{d.Device.Profile} {e.Level} {e.Text}"))));
            foreach (var d in devices) d.Frame();
            Thread.Sleep(2);
        }
    }
}
