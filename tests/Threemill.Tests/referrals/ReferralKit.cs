using System.Text.Json;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Referrals;
using Threemill.Shell;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Referrals;

/// <summary>Players with a funded record on the home screen, and what the service holds of their referrals.</summary>
internal static class ReferralKit
{
    public const string Password = "secret-password";

    /// <summary>
    /// A device signed in as a new account, its address confirmed (only such an account applies a friend's code),
    /// whose record holds <paramref name="coins"/>; its e-mail for signing in elsewhere.
    /// </summary>
    public static async Task<(Harness h, string email)> Player(TestService service, int coins, string name)
    {
        var h = new Harness(ScreenTable.All, null, service.BaseUrl, name: name);
        var email = $"{name}-{Guid.NewGuid().ToString("N")[..8]}@example.com";
        var user = await h.Device.Auth.CreateUserWithEmailAndPasswordAsync(email, Password);
        h.Prefs.SetString(Keys.uservalue, user.UserId);
        await h.Device.Auth.SendEmailVerificationAsync(user);
        await service.ConfirmEmailAsync(email);
        await service.FundAsync(user.UserId, h.Device.Token()!, coins, name);
        return (h, email);
    }

    /// <summary>The same account signed in on another device, with preferences of its own.</summary>
    public static async Task<Harness> SecondDevice(TestService service, string email, string name)
    {
        var h = new Harness(ScreenTable.All, null, service.BaseUrl, name: name + "-2");
        var user = await h.Device.Auth.SignInWithEmailAndPasswordAsync(email, Password);
        h.Prefs.SetString(Keys.uservalue, user.UserId);
        return h;
    }

    public static dylink Invite(this Harness h) => h.Find<dylink>();

    /// <summary>The profile screen, once the code is registered and the invite link is built.</summary>
    public static void ProfileWithLink(this Harness h)
    {
        h.Load(ScreenId.Profile);
        h.Until(() => h.Prefs.GetString(Keys.link).Length > 0 && h.Invite().b.Length > 0, what: "the invite link");
    }

    /// <summary>Opens the code-entry panel, types the code and presses apply.</summary>
    public static void Apply(this Harness h, string code)
    {
        h.Tap("code button");
        h.Get<UiInputField>("code field").Text = code;
        h.Tap("code apply");
    }

    public static string Code(this Harness h) => h.Uid()[..5];

    /// <summary>users/{admin}/refferels/{code} as the operator reads it: the raw JSON, "null" when absent.</summary>
    public static async Task<string> Entry(TestService service, string code)
    {
        using var http = HomeKit.Operator(service);
        return await http.GetStringAsync($"db/users/{service.AdminUserId}/refferels/{Uri.EscapeDataString(code)}.json");
    }

    /// <summary>A player's ledger lines, newest first, as (operation, amount, balance, reference).</summary>
    public static async Task<List<(string op, long amount, long balance, string reference)>> Ledger(TestService service, string uid)
    {
        using var http = HomeKit.Operator(service);
        using var json = JsonDocument.Parse(await http.GetStringAsync($"admin/coins/ledger?user={uid}"));
        return json.RootElement.GetProperty("lines").EnumerateArray()
            .Select(l => (l.GetProperty("operation").GetString()!, l.GetProperty("amount").GetInt64(), l.GetProperty("balance").GetInt64(),
                l.GetProperty("reference").GetString()!))
            .ToList();
    }
}
