/*
 * Takes referral codes through the profile screen and a real service, and checks both ends: what
 * the screens show, and the entries, balances and ledger lines the service holds. A player's code
 * can be applied only once it is registered, so tests call ProfileWithLink for its owner before
 * another player applies it. The request log counts code lookups and referral posts, which tells a
 * code refused on the device from one refused by the service. Both counts start from nothing, as
 * each test has a service of its own.
 */
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Referrals;
using Threemill.Tests.Accounts;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Referrals;

/// <summary>Referral codes on the profile screen against a real service: registering, the invite link, applying a code.</summary>
public sealed class ReferralTests : IAsyncLifetime
{
    TestService service = null!;
    RequestLog requests = null!;

    public async Task InitializeAsync()
    {
        service = await TestService.StartAsync();
        // The log needs the started service, so it is created second and disposed first.
        requests = new RequestLog(service);
    }

    public async Task DisposeAsync()
    {
        requests.Dispose();
        await service.DisposeAsync();
    }

    /// <summary>
    /// Counts reads of code entries. ReferralKit.Entry reads the same path, so a test that calls it
    /// must take a baseline first.
    /// </summary>
    int Lookups => requests.CountStartingWith($"GET /db/users/{service.AdminUserId}/refferels/");
    /// <summary>
    /// Counts referral requests sent, whether the service paid or refused them.
    /// </summary>
    int Referrals => requests.Count("POST", "/coins/referral");

    [Fact]
    public async Task A_friend_s_code_pays_10_and_20_in_three_steps_and_the_device_then_takes_no_other_code()
    {
        var (b, _) = await ReferralKit.Player(service, 50, "bob");
        using var bob = b;
        var (a, annMail) = await ReferralKit.Player(service, 30, "ann");
        using var ann = a;
        bob.ProfileWithLink();
        // The entry is raw JSON, so the expected user id stands in quotes. Its key, the code, is
        // the first five characters of that id.
        Assert.Equal($"\"{bob.Uid()}\"", await ReferralKit.Entry(service, bob.Code()));
        Assert.Equal(bob.Code(), bob.Prefs.GetString(Keys.reff));
        var read = Lookups; // the operator's read just now

        ann.ProfileWithLink();
        // Waiting for 30 first makes the later 40 a visible rise and not just a first load.
        ann.Until(() => ann.Get<UiText>("co").Text == " coins  :30", what: "the balance");
        ann.Apply(bob.Code());
        var d = ann.Invite();
        Assert.True(ann.Shown("code loading"));
        Assert.False(ann.Shown("code invalid"));

        // Looked up at once, paid after the first 2 seconds, shown as done after 4 more.
        ann.Run(1.9f);
        // 1.9 seconds stops just short of the 2 second step, so no payment may have been requested
        // yet.
        Assert.Equal(0, Referrals);
        ann.Until(() => d.request is not null, what: "the referral request");
        ann.Until(() => ann.Prefs.GetInt(Keys.apply) == 1, what: "the apply flag");
        // The flag is stored as soon as the payment is through, while the display still waits out
        // its last step. That is why "code loading" is up with the flag already at 1.
        Assert.True(ann.Shown("code loading"));
        Assert.False(ann.Shown("code applied"));
        ann.Until(() => ann.Shown("code applied"), what: "applied");
        // The two waits of 2 and 4 seconds make 6 the least the clock can show. It also holds the
        // time before the code was applied, so only a lower bound is checked.
        Assert.True(ann.Device.Time.Now >= 6f);
        Assert.False(ann.Shown("code loading"));
        Assert.Equal(bob.Uid(), d.k);
        ann.Frame();
        Assert.Equal(" coins  :40", ann.Get<UiText>("co").Text);

        Assert.Equal(40, await HomeKit.Coin(service, ann.Uid()));
        Assert.Equal(70, await HomeKit.Coin(service, bob.Uid()));
        var annLines = await ReferralKit.Ledger(service, ann.Uid());
        var bobLines = await ReferralKit.Ledger(service, bob.Uid());
        // Newest line first: 30 + 10 = 40 for ann and 50 + 20 = 70 for bob, each referral line
        // naming the other player.
        Assert.Equal([(CoinOps.Referral, 10L, 40L, bob.Uid()), (CoinOps.Adjust, 30L, 30L, "test balance")], annLines);
        Assert.Equal([(CoinOps.Referral, 20L, 70L, ann.Uid()), (CoinOps.Adjust, 50L, 50L, "test balance")], bobLines);
        Assert.Equal(read + 1, Lookups);
        Assert.Equal(1, Referrals);

        // Any code again on this device: refused at once, nothing read or sent, with the reason, and the earlier
        // "applied" makes way for it.
        ann.Apply(bob.Code());
        Assert.True(ann.Shown("code invalid"));
        Assert.False(ann.Shown("code applied"));
        Assert.Equal(dylink.AlreadyUsed, ann.Get<UiText>("code invalid why").Text);
        Assert.False(ann.Shown("code loading"));
        // Runs the full 3 seconds, longer than the 2 second wait before a payment, so a request
        // that was merely delayed would be counted below.
        ann.RunUntil(() => false, 3f, realMillisPerFrame: 1);
        Assert.Equal(read + 1, Lookups);
        Assert.Equal(1, Referrals);

        // The same account on a device that never applied a code: the service refuses it and pays nothing.
        using var second = await ReferralKit.SecondDevice(service, annMail, "ann");
        second.ProfileWithLink();
        second.Apply(bob.Code());
        second.Until(() => second.Shown("code invalid"), what: "the refusal");
        Assert.Equal(dylink.AccountUsed, second.Get<UiText>("code invalid why").Text);
        // The flag belongs to the device's preferences, so this device lets the code through and
        // the service is the one to refuse. A refusal leaves the flag at 0.
        Assert.Equal(0, second.Prefs.GetInt(Keys.apply));
        Assert.False(second.Shown("code loading"));
        // The second request did reach the service, yet the balances below stay at 40 and 70.
        Assert.Equal(2, Referrals);
        Assert.Equal(40, await HomeKit.Coin(service, ann.Uid()));
        Assert.Equal(70, await HomeKit.Coin(service, bob.Uid()));
    }

    [Fact]
    public async Task A_player_s_own_code_is_found_but_refused_by_the_service_and_pays_nothing()
    {
        var (b, _) = await ReferralKit.Player(service, 50, "bob");
        using var bob = b;
        bob.ProfileWithLink();
        bob.Apply(bob.Code());
        bob.Until(() => bob.Shown("code invalid"), what: "the refusal");
        // The code is registered, so the lookup succeeds and the request goes out; only the
        // service's answer turns it down.
        Assert.Equal(1, Referrals);
        Assert.Equal(dylink.OwnCode, bob.Get<UiText>("code invalid why").Text);
        Assert.Equal(0, bob.Prefs.GetInt(Keys.apply));
        Assert.Equal(50, await HomeKit.Coin(service, bob.Uid()));
        // The only ledger line is the one that funded the account.
        Assert.Single(await ReferralKit.Ledger(service, bob.Uid()));
    }

    /// <summary>
    /// Each row holds the text to type and whether it should be looked up. The marks in braces are
    /// filled in by the test, as the code is unknown until the account exists. With code "aB3xY",
    /// "{swapcase}" becomes "Ab3Xy"; "{code4} " becomes "aB3x ", five characters and looked up;
    /// "{code} " has six and is refused unread.
    /// </summary>
    public static TheoryData<string, bool> Refused => new()
    {
        // A code that could be a key is looked up and not found (case, spaces and length kept as typed) ...
        { "{swapcase}", true },
        { " {code4}", true },
        { "{code4} ", true },
        { "{code4}", true },
        { "ab!", true },
        // ... anything else is refused unread: empty, longer than a code, or a character no key may hold.
        { "", false },
        { "{code} ", false },
        { "{code}x", false },
        { "ab/cd", false },
        { "ab.cd", false },
        { "a$b", false },
        { "a#b", false },
        { "a[b]", false },
        { "ab\u0001", false },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Codes_that_are_not_registered_exactly_are_refused_with_their_reason_and_pay_nothing(string typed, bool lookedUp)
    {
        var (b, _) = await ReferralKit.Player(service, 50, "bob");
        using var bob = b;
        var (a, _) = await ReferralKit.Player(service, 30, "ann");
        using var ann = a;
        bob.ProfileWithLink();
        var code = bob.Code();
        var swapped = new string(code.Select(c => char.IsUpper(c) ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c)).ToArray());
        Assert.NotEqual(code, swapped); // ids always hold letters
        typed = typed.Replace("{swapcase}", swapped).Replace("{code4}", code[..4]).Replace("{code}", code);

        ann.ProfileWithLink();
        ann.Apply(typed);
        // No frame has run since the tap, so a code refused unread must show its refusal within
        // the tap itself.
        if (!lookedUp) Assert.True(ann.Shown("code invalid"));
        ann.Until(() => ann.Shown("code invalid"), what: "the refusal");
        Assert.False(ann.Shown("code loading"));
        // Each way to fail has its own reason: a code that was looked up is named in the message,
        // an empty field has one text, and any other unusable input has another.
        Assert.Equal(lookedUp ? dylink.Unknown(typed) : typed.Length == 0 ? dylink.Empty : dylink.NotACode,
            ann.Get<UiText>("code invalid why").Text);
        // Nothing else has read an entry in this test, so the count needs no baseline.
        Assert.Equal(lookedUp ? 1 : 0, Lookups);
        Assert.Equal(0, Referrals);
        // A refused code does not use up the device's one chance.
        Assert.Equal(0, ann.Prefs.GetInt(Keys.apply));
        Assert.Equal(30, await HomeKit.Coin(service, ann.Uid()));
    }

    [Fact]
    public async Task Opening_the_screen_again_rewrites_the_same_entry_and_link_so_the_last_to_open_owns_a_shared_code()
    {
        var (b, _) = await ReferralKit.Player(service, 50, "bob");
        using var bob = b;
        var (c, _) = await ReferralKit.Player(service, 0, "cid");
        using var cid = c;
        var (a, _) = await ReferralKit.Player(service, 0, "ann");
        using var ann = a;
        bob.ProfileWithLink();
        var link = bob.Prefs.GetString(Keys.link);

        // Another player whose id begins the same way opened the screen last: the entry names that player.
        await HomeKit.Put(service, $"users/{service.AdminUserId}/refferels/{bob.Code()}", $"\"{cid.Uid()}\"");
        ann.ProfileWithLink();
        ann.Apply(bob.Code());
        ann.Until(() => ann.Shown("code applied"), what: "applied");
        // The payment follows the id found in the entry, not the player who gave out the code: cid
        // goes from 0 to 20 and bob stays at 50.
        Assert.Equal(cid.Uid(), ann.Invite().k);
        Assert.Equal(20, await HomeKit.Coin(service, cid.Uid()));
        Assert.Equal(50, await HomeKit.Coin(service, bob.Uid()));

        // Bob opens the screen again: the entry is his once more, the link unchanged.
        bob.Prefs.SetString(Keys.link, "");
        bob.ProfileWithLink();
        // A built link does not prove that the entry is written, so the entry is polled. Until
        // takes a plain condition, hence the blocking Result.
        bob.Until(() => ReferralKit.Entry(service, bob.Code()).Result == $"\"{bob.Uid()}\"", what: "the entry rewritten");
        Assert.Equal(link, bob.Prefs.GetString(Keys.link));
    }

    [Fact]
    public async Task The_invite_panel_shows_code_and_link_and_copies_exactly_the_link()
    {
        // The link's parts come from the service's settings, so this test starts a second service
        // with its own values and leaves the shared one idle.
        await using var custom = await TestService.StartAsync("--DeepLinkPrefix=https://play.example/", "--BaseLink=https://play.example/go",
            "--AndroidPackageId=org.example.three", "--IosBundleId=org.example.ios");
        var (b, _) = await ReferralKit.Player(custom, 0, "bob");
        using var bob = b;
        bob.ProfileWithLink();
        var code = bob.Code();
        // The inner link is the prefix followed by the code, percent-encoded because it travels as
        // a query value. The two app ids follow as apn and ibi.
        var expected = $"https://play.example/go?link=https%3A%2F%2Fplay.example%2F{code}&apn=org.example.three&ibi=org.example.ios";
        Assert.Equal(expected, bob.Prefs.GetString(Keys.link));

        bob.Tap("invite button");
        Assert.True(bob.Shown("invite panel"));
        Assert.Equal(code, bob.Get<UiText>("invite code").Text);
        Assert.Equal(expected, bob.Get<UiInputField>("invite link").Text);
        Assert.False(bob.Shown("link copied"));

        bob.Tap("copy link");
        Assert.Equal([expected], ((MemoryShareSheet)bob.Device.Share).Shared);
        Assert.True(bob.Shown("link copied"));
        // 2.1 seconds is enough for the "link copied" sign to go away by itself.
        bob.Run(2.1f);
        Assert.False(bob.Shown("link copied"));
        bob.Tap("invite close");
        Assert.False(bob.Shown("invite panel"));
    }

    [Theory]
    [InlineData("threemill://invite/{code}", true)]
    [InlineData("{service}invite/{code}", true)]
    [InlineData("{service}{code}", true)] // the invite link itself
    [InlineData("{long}", true)] // what "Copy link" gives
    [InlineData("threemill://invite/{code}/more", false)]
    [InlineData("threemill://other/{code}", false)]
    [InlineData("https://elsewhere.example/{code}", false)]
    public async Task A_received_invite_link_leads_from_home_to_the_filled_code_panel_even_when_it_came_before(string link, bool fills)
    {
        var (b, _) = await ReferralKit.Player(service, 50, "bob");
        using var bob = b;
        var (a, _) = await ReferralKit.Player(service, 30, "ann");
        using var ann = a;
        bob.ProfileWithLink();
        // The code is known only now, so the marks are filled in here. "{long}" becomes bob's
        // whole built link, which carries the code inside its link parameter and not at the end of
        // its path.
        link = link.Replace("{long}", bob.Invite().b).Replace("{code}", bob.Code()).Replace("{service}", service.BaseUrl.ToString());
        // Guards the "{long}" case: without this parameter it would no longer test the wrapped
        // form.
        Assert.Contains("?link=", bob.Invite().b);

        // As with --link: the link arrives while the account screen is up, and waits for the home screen.
        ann.Load(Threemill.Shell.ScreenId.Account);
        ann.Device.Links.Receive(link);
        // Frames pass on the account screen before home loads, so the link has to outlast both the
        // wait and the change of screen.
        ann.Frames(3);
        ann.Load(Threemill.Shell.ScreenId.Home);
        ann.Frames(4);
        // Every link is logged once as received, also one that leads nowhere.
        Assert.Single(ann.Device.Log.Entries, e => e.Text == $"received link: {link}");
        Assert.Equal(fills ? Threemill.Shell.ScreenId.Profile : Threemill.Shell.ScreenId.Home, ann.Screen.Index);
        // A link of another shape or address leaves the player on the home screen, so there is no
        // panel to check.
        if (!fills) return;
        Assert.True(ann.Shown("code panel"));
        Assert.Equal(bob.Code(), ann.Get<UiInputField>("code field").Text);
        ann.Tap("code apply");
        ann.Until(() => ann.Shown("code applied"), what: "applied");
        // The code that came by link pays like a typed one: 30 + 10 = 40.
        Assert.Equal(40, await HomeKit.Coin(service, ann.Uid()));
    }
}
