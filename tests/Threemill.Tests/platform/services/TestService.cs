using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using MimeKit;
using Threemill.Server.Data;

namespace Threemill.Tests.Platform.Services;

/// <summary>
/// A real game service for one test, started by <see cref="ServiceKit"/> (its defaults apply). Mails land in its
/// outbox, where <see cref="LinkFor"/> finds them.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    readonly ServiceKit kit;

    TestService(ServiceKit kit) => this.kit = kit;

    public Uri BaseUrl => kit.Url;

    public string DataDir => kit.DataDir;

    public IServiceProvider Services => kit.Services;

    public string AdminUserId => kit.Services.GetRequiredService<AdminRecord>().UserId;

    /// <param name="settings">More settings as --Name=value, e.g. "--CoinValue=50" or "--Local=true".</param>
    public static async Task<TestService> StartAsync(params string[] settings) => new(await ServiceKit.Start(settings));

    /// <summary>Stops the service and starts it again on the same data folder (the address changes).</summary>
    public Task RestartAsync() => kit.Restart();

    public HttpClient NewHttpClient() => new() { BaseAddress = BaseUrl };

    public IReadOnlyList<MimeMessage> Mails()
    {
        var outbox = Path.Combine(DataDir, "outbox");
        return Directory.Exists(outbox) ? Directory.GetFiles(outbox, "*.eml").Order().Select(f => MimeMessage.Load(f)).ToList() : [];
    }

    /// <summary>The link in the latest mail to the address (verification or reset).</summary>
    public string LinkFor(string email)
    {
        var mail = Mails().LastOrDefault(m => m.To.Mailboxes.Any(a => a.Address == email))
            ?? throw new InvalidOperationException($"no mail was sent to {email}");
        return Regex.Match(mail.TextBody ?? "", @"https?://\S+").Value;
    }

    /// <summary>Opens the latest verification link sent to the address, as the player would in a browser.</summary>
    public async Task ConfirmEmailAsync(string email)
    {
        using var http = NewHttpClient();
        using var reply = await http.GetAsync(LinkFor(email));
        reply.EnsureSuccessStatusCode();
    }

    public ValueTask DisposeAsync() => kit.DisposeAsync();
}
