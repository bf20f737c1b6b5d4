/*
 * Checks the two halves of opening an invite link from the desktop: passing it to a window that
 * already runs, and the desktop entry text that starts the game with --link. The first test
 * listens on the folder of ann's profile, sends links through LinkHandoff and follows them into
 * her code panel. The second only compares lines built by LinkRegistration.Entry.
 */
using Threemill.Platform;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Referrals;

/// <summary>A link started for a profile whose window runs goes to that window, and the desktop entry that registers the game.</summary>
public sealed class LinkHandoffTests : IAsyncLifetime
{
    TestService service = null!;
    readonly string root = Path.Combine(Path.GetTempPath(), "tm-" + Guid.NewGuid().ToString("N")[..8]);

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        // The test of the desktop entry never creates this folder. Delete then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_link_for_a_running_profile_reaches_its_window_and_fills_the_code_panel()
    {
        var profiles = Path.Combine(root, "profiles");
        var (b, _) = await ReferralKit.Player(service, 50, "bob");
        using var bob = b;
        bob.ProfileWithLink();
        var (a, _) = await ReferralKit.Player(service, 30, "ann");
        using var ann = a;
        // Ann's window runs on profile "2"; profile "1" was left behind by a window that is gone.
        var dir = Path.Combine(profiles, "2");
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(Path.Combine(profiles, "1"));
        // A plain file under the socket's name plays the leftover: it exists, but nobody listens
        // behind it.
        File.WriteAllText(Path.Combine(profiles, "1", LinkHandoff.SocketName), "");
        using var handoff = LinkHandoff.Listen(dir, ann.Device.Links.Receive, _ => { });
        Assert.NotNull(handoff);
        ann.ProfileWithLink();
        Assert.False(ann.Shown("code panel"));

        var link = $"threemill://invite/{bob.Code()}";
        // Profile "1" has only the leftover file and "3" has no folder, so both sends fail. Null
        // names no profile, so the send must get past "1" and find the window on "2".
        Assert.False(LinkHandoff.TrySendToRunning("1", link, root));
        Assert.False(LinkHandoff.TrySendToRunning("3", link, root));
        Assert.True(LinkHandoff.TrySendToRunning(null, link, root));
        ann.Until(() => ann.Shown("code panel"), what: "the code panel");
        Assert.Equal(bob.Code(), ann.Get<UiInputField>("code field").Text);

        // A line that is no link's length is dropped; the named profile takes the next one.
        Assert.False(LinkHandoff.TrySend(dir, new string('x', Wire.ReferralWire.MaxLinkLength + 1)));
        Assert.True(LinkHandoff.TrySendToRunning("2", "threemill://invite/zzzzz", root));
        ann.Until(() => ann.Get<UiInputField>("code field").Text == "zzzzz", what: "the second link");
        // Two entries for the two links that were taken show that the overlong line never reached
        // the window.
        var entries = ann.Device.Log.Entries.Where(e => e.Text.StartsWith("received link: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, entries.Count);
    }

    [Fact]
    public void The_desktop_entry_hands_threemill_links_to_the_game_with_its_command_quoted()
    {
        var entry = LinkRegistration.Entry(["/opt/my games/threemill", "/opt/$lib\\game.dll"], "p1");
        var lines = entry.Split('\n');
        Assert.Equal("[Desktop Entry]", lines[0]);
        // Two layers of escaping add up. Quoting puts a backslash before $ and before a backslash,
        // then the entry's string rules double every backslash: $ ends up behind two backslashes,
        // and a single backslash becomes four.
        Assert.Contains("Exec=\"/opt/my games/threemill\" \"/opt/\\\\$lib\\\\\\\\game.dll\" --profile p1 --link %u", lines);
        Assert.Contains("MimeType=x-scheme-handler/threemill;", lines);
        Assert.Contains("Exec=/usr/bin/threemill --link %u", LinkRegistration.Entry(["/usr/bin/threemill"], null).Split('\n'));
        // In an Exec line % starts a field code, so a literal one is doubled, while %u stays
        // single for the desktop to replace with the link.
        Assert.Contains("Exec=/g/100%%/tm --link %u", LinkRegistration.Entry(["/g/100%/tm"], null).Split('\n'));
        // A game registered against another service opens links on that service, not on the default one.
        Assert.Contains("Exec=/usr/bin/threemill --profile p1 --service \"http://play.example:8080/?a=1&b=2\" --link %u",
            LinkRegistration.Entry(["/usr/bin/threemill"], "p1", "http://play.example:8080/?a=1&b=2").Split('\n'));
        // An empty service address counts like a missing one: no --service argument is written.
        Assert.Contains("Exec=/usr/bin/threemill --link %u", LinkRegistration.Entry(["/usr/bin/threemill"], null, "").Split('\n'));
    }
}
