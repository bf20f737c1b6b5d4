/*
 * Plays the account screen through a Harness that taps and types, and checks both what is shown
 * and what reaches the service. InitializeAsync starts the service with HeldWrites in its request
 * pipeline and a RequestLog beside it, so a test can hold record writes back and count requests.
 * Open puts a harness on the account screen, SignUp and SignIn fill in the form, and Wait runs
 * frames until a condition holds. Preferences and session live in a profile folder: opening one
 * folder twice in turn stands for two launches of the app.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Accounts;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Accounts;

/// <summary>The account screen driven like a player, against a real service of its own per test.</summary>
public sealed class AccountScreenTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by the form helpers and Account, so an account made through the API can be signed
    /// into on the screen. Its seven characters pass the six the password hint asks for.
    /// </summary>
    const string Password = "secret1";

    TestService service = null!;
    RequestLog requests = null!;
    readonly List<string> profiles = [];

    // Record writes wait for this before the service takes them (completed unless a test holds them back).
    volatile TaskCompletionSource recordWrites = Done();
    /// <summary>
    /// Counts writes as they arrive, before any waiting, so a test can tell that one is being held.
    /// Server threads raise it while the test reads it, hence Interlocked and Volatile.
    /// </summary>
    int recordWritesSeen;

    static TaskCompletionSource Done()
    {
        var done = new TaskCompletionSource();
        done.SetResult();
        return done;
    }

    public async Task InitializeAsync()
    {
        // The lambda looks up recordWrites for each request rather than once at startup, so a test
        // can put in a new source after the service is running.
        service = await TestService.StartAsync(b => b.Services.AddSingleton<IStartupFilter>(new HeldWrites(() =>
        {
            Interlocked.Increment(ref recordWritesSeen);
            return recordWrites.Task;
        })));
        requests = new RequestLog(service);
    }

    /// <summary>Holds PUTs under /db/users/ until the given task completes: a slow database, as a device sees it.</summary>
    sealed class HeldWrites(Func<Task> until) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            // Registered before next(app), so this step runs ahead of the service's own pipeline
            // and a held write has not touched the tree yet.
            app.Use(async (context, then) =>
            {
                if (HttpMethods.IsPut(context.Request.Method) && context.Request.Path.StartsWithSegments("/db/users")) await until();
                await then(context);
            });
            next(app);
        };
    }

    public async Task DisposeAsync()
    {
        requests.Dispose();
        await service.DisposeAsync();
        // Folders go after the service has been disposed. A folder that was never created raises
        // DirectoryNotFoundException, which is an IOException and is ignored like a file still in
        // use.
        foreach (var dir in profiles)
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("emailverification", true)]
    [InlineData("Guest", false)]
    public async Task A_new_account_leaving_the_panel_gets_its_record_written_once_and_enters(string button, bool confirm)
    {
        using var h = Open();
        SignUp(h, "ann@example.com", "Ann");
        // The account exists at this point, but its record does not: the device has noted the
        // address in emailverif and set verif to 1, and the PUT waits until the player leaves the
        // panel.
        var uid = Controller(h).useridva!;
        Assert.Equal(1, h.Prefs.GetInt(Keys.verif));
        Assert.Equal("ann@example.com", h.Prefs.GetString(Keys.emailverif));
        Assert.Equal(0, requests.Count("PUT", RecordPath(uid)));

        if (confirm) await service.ConfirmEmailAsync("ann@example.com");
        h.Tap(button);
        Assert.True(Wait(h, () => h.Screen.Index == ScreenId.Home));

        Assert.Equal(new userdetails("Ann", "ann@example.com", 0, 0).ToJson(), await RecordOf(uid));
        await Task.Delay(300); // lets a second write, if one was sent, reach the service
        Assert.Equal(1, requests.Count("PUT", RecordPath(uid)));
        Assert.Equal(1, h.Prefs.GetInt(Keys.approve));
        Assert.Equal(1, h.Prefs.GetInt(Keys.pot));
        Assert.Equal(0, h.Prefs.GetInt(Keys.verif));
        Assert.Equal(uid, h.Prefs.GetString(Keys.uservalue));
    }

    [Fact]
    public void A_new_player_whose_record_write_is_slow_still_gets_a_balance_on_the_home_screen()
    {
        // Has to be replaced before Guest is tapped, or the write would pass through the completed
        // source.
        recordWrites = new TaskCompletionSource();
        using var h = Open();
        SignUp(h, "kim@example.com", "Kim");
        h.Tap("Guest");
        // A count of 1 means the PUT has arrived and is held; the 30 frames that follow then run
        // without a record in place.
        Assert.True(Wait(h, () => Volatile.Read(ref recordWritesSeen) == 1));
        RunReal(h, 30);
        recordWrites.SetResult();
        Assert.True(Wait(h, () => h.Screen.Index == ScreenId.Home));
        // The pattern is false for null, so a zero balance counts only when there is an object
        // that holds it.
        Assert.True(Wait(h, () => h.Find<coinvalue>().u is { coin: 0 }), "the home screen never read the new record");
    }

    [Fact]
    public void Confirming_before_opening_the_link_keeps_the_panel_up_and_writes_nothing()
    {
        using var h = Open();
        SignUp(h, "ann@example.com", "Ann");
        h.Tap("emailverification");
        // The button asks the service by signing in again, so the test waits for that POST before
        // it looks for an answer.
        Assert.True(Wait(h, () => requests.Count("POST", "/accounts/signin") == 1));
        // The press gets its answer on the panel.
        Assert.True(Wait(h, () => h.Get<UiText>("em note").Text == authlogin.NotConfirmed));
        Assert.True(h.Shown("em"));
        Assert.Equal(ScreenId.Account, h.Screen.Index);
        Assert.Equal(0, requests.CountStartingWith("PUT /db/"));
    }

    [Fact]
    public void Sending_the_link_again_says_so_and_waits_a_minute_between_mails()
    {
        using var h = Open();
        SignUp(h, "gus@example.com", "Gus");
        var mails = "/" + ServicePaths.Verification;
        // Waits for the mail that sign-up sends by itself, so the later count of 2 means one more
        // and not a late first one.
        Assert.True(Wait(h, () => requests.Count("POST", mails) == 1));

        // The sign-up has just sent one: another is not sent yet, and the note says when it can be.
        h.Tap("resendemail");
        Assert.StartsWith(authlogin.SentJustNow + "\nYou can ask again in ", h.Get<UiText>("em note").Text);
        // Goes one second past the pause, so the next press is allowed; the press after it falls
        // into a new pause.
        h.Run(authlogin.ResendPause + 1f);
        h.Tap("resendemail");
        Assert.True(Wait(h, () => h.Get<UiText>("em note").Text == authlogin.Sent("gus@example.com")));
        Assert.Equal(2, requests.Count("POST", mails));
        h.Tap("resendemail");
        Assert.StartsWith(authlogin.SentJustNow, h.Get<UiText>("em note").Text);
        RunReal(h, 30);
        Assert.Equal(2, requests.Count("POST", mails));
        Assert.Equal(2, service.Mails().Count(m => m.To.Mailboxes.Any(a => a.Address == "gus@example.com")));
    }

    /// <summary>
    /// Reset can be opened from either form, but its back button leads to the sign-in form in both
    /// cases, even when the player came from sign-up.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reset_form_leads_back_to_the_sign_in_form(bool fromSignIn)
    {
        using var h = Open();
        if (fromSignIn) h.Tap("swap");
        h.Tap("restcall");
        Assert.True(h.Shown("reset back"));
        Assert.False(h.Shown("hidepasss"));
        h.Tap("reset back");
        Assert.Equal(1, Controller(h).lo);
        Assert.True(h.Shown("hidepasss"));
        Assert.True(h.Shown("buttto2"));
        Assert.True(h.Shown("txt2"));
        Assert.False(h.Shown("button3"));
        Assert.False(h.Shown("inp"));
    }

    [Fact]
    public async Task A_returning_player_on_a_new_device_enters_without_a_record_write()
    {
        // The account is made through the API, so this device holds no verif mark for it, and
        // signing in counts as a return: pot is set, approve stays 0.
        var uid = await Account("bob@example.com", confirmed: true);
        using var h = Open();
        SignIn(h, "bob@example.com");
        Assert.True(Wait(h, () => h.Screen.Index == ScreenId.Home));

        await Task.Delay(300);
        Assert.Equal(0, requests.Count("PUT", RecordPath(uid)));
        Assert.Equal(uid, h.Prefs.GetString(Keys.uservalue));
        Assert.Equal(1, h.Prefs.GetInt(Keys.pot));
        Assert.Equal(0, h.Prefs.GetInt(Keys.approve));
    }

    /// <summary>Sign up, close the app with the panel up, open the link, and sign in at the next launch.</summary>
    [Theory]
    [InlineData("Ann.Lee@example.com", true)]
    [InlineData("ann.lee@example.com", false)]
    public async Task A_sign_in_after_a_relaunch_writes_the_record_only_for_the_exact_address_marked_here(string typed, bool writes)
    {
        var profile = NewProfile();
        string uid;
        // The first launch is closed with the panel still up, which leaves verif and emailverif in
        // the profile for the second launch.
        using (var first = Open(profile))
        {
            SignUp(first, "Ann.Lee@example.com", "Ann");
            uid = Controller(first).useridva!;
        }
        await service.ConfirmEmailAsync("Ann.Lee@example.com");

        using var h = Open(profile);
        h.Frame();
        Assert.Equal(ScreenId.Account, h.Screen.Index);
        SignIn(h, typed);
        Assert.True(Wait(h, () => h.Screen.Index == ScreenId.Home));

        // The name field is hidden in sign-in mode, so the record carries whatever it holds: nothing.
        if (writes) Assert.Equal(new userdetails("", typed, 0, 0).ToJson(), await RecordOf(uid));
        await Task.Delay(300);
        Assert.Equal(writes ? 1 : 0, requests.Count("PUT", RecordPath(uid)));
        Assert.Equal(writes ? 1 : 0, h.Prefs.GetInt(Keys.approve));
        Assert.Equal(uid, h.Prefs.GetString(Keys.uservalue));
    }

    /// <summary>
    /// An account that already has a record (it entered once without confirming) and is marked again on this
    /// device: entering as a new account must not start its record again from 0 coins.
    /// </summary>
    [Fact]
    public async Task Entering_as_a_new_account_keeps_a_record_that_already_exists()
    {
        var uid = await Account("dan@example.com", confirmed: true);
        var existing = new userdetails("Dan", "dan@example.com", 100, 0).ToJson();
        // The record starts at 0 coins and the adjustment adds 100, which gives the text in
        // existing. A new start from this device would show up as 0 coins.
        await HomeKit.Put(service, $"users/{uid}", new userdetails("Dan", "dan@example.com", 0, 0).ToJson(), ifAbsent: true);
        await service.AdjustAsync(uid, 100);
        var profile = NewProfile();
        // This harness just plants the marks a sign-up would leave, and is closed before the
        // launch under test opens the same folder.
        using (var mark = new Harness(ScreenTable.All, profile, service.BaseUrl))
        {
            mark.Prefs.SetInt(Keys.verif, 1);
            mark.Prefs.SetString(Keys.emailverif, "dan@example.com");
        }

        using var h = Open(profile);
        SignIn(h, "dan@example.com");
        Assert.True(Wait(h, () => h.Screen.Index == ScreenId.Home));
        Assert.Equal(1, h.Prefs.GetInt(Keys.approve));
        // The log line shows that the attempt to write has been answered; reading the record
        // earlier could pass before an overwrite had landed.
        Assert.True(Wait(h, () => h.Device.Log.Contains(LogLevel.Info, "already has a record")));
        Assert.Equal(existing, await RecordOf(uid));
    }

    [Fact]
    public async Task After_a_sign_in_with_an_unconfirmed_address_the_confirmed_button_checks_the_account_in_the_fields()
    {
        var uid = await Account("cara@example.com", confirmed: false);
        using var h = Open();
        // No sign-up took place here, so the unconfirmed sign-in itself has to store the address
        // in emailverif. The confirmed button can then treat the account as new and write its
        // record, with an empty name since none was typed.
        SignIn(h, "cara@example.com");
        Assert.True(Wait(h, () => h.Shown("em")));
        Assert.Equal("cara@example.com", h.Prefs.GetString(Keys.emailverif));

        await service.ConfirmEmailAsync("cara@example.com");
        h.Tap("emailverification");
        Assert.True(Wait(h, () => h.Screen.Index == ScreenId.Home));
        Assert.Equal(new userdetails("", "cara@example.com", 0, 0).ToJson(), await RecordOf(uid));
        Assert.Equal(1, h.Prefs.GetInt(Keys.approve));
    }

    [Theory]
    [InlineData("sign-up", "signuplog", "loginlog")]
    [InlineData("sign-in", "loginlog", "signuplog")]
    [InlineData("confirmation in sign-in mode", "loginlog", "signuplog")]
    public async Task A_failure_shows_the_current_modes_message_and_hides_the_busy_indicator(string failing, string shown, string hidden)
    {
        using var h = Open();
        switch (failing)
        {
            case "sign-up":
                h.TypeInto("email", "dan@example.com");
                h.TypeInto("password", "123");
                h.Tap("buttton1");
                // Checked right after the tap, so the assertion at the end proves that the
                // indicator was hidden again and not that it never came up.
                Assert.True(h.Shown("loadingr"));
                break;
            case "sign-in":
                SignIn(h, "nobody@example.com");
                Assert.True(h.Shown("loadingr"));
                break;
            default:
                // The panel comes up again from an unconfirmed sign-in; then the service can no longer be reached.
                SignUp(h, "dan@example.com", "Dan");
                h.Tap("closeapp");
                // Closing the panel leaves the fields filled, so after the swap buttto2 signs in
                // with dan's address without typing it again.
                h.Tap("swap");
                h.Tap("buttto2");
                Assert.True(Wait(h, () => h.Shown("em")));
                await service.RestartAsync();
                h.Tap("emailverification");
                break;
        }
        Assert.True(Wait(h, () => h.Shown(shown)));
        Assert.False(h.Shown(hidden));
        Assert.False(h.Shown("loadingr"));
        Assert.Equal(ScreenId.Account, h.Screen.Index);
    }

    [Fact]
    public async Task A_reset_mail_needs_an_address_and_swapping_leaves_reset_mode()
    {
        await Account("eve@example.com", confirmed: true);
        using var h = Open();
        h.TypeInto("email", "eve@example.com");
        h.Tap("restcall");
        Assert.True(h.Shown("button3"));
        Assert.False(h.Shown("hidepasss"));
        Assert.False(h.Shown("inp"));
        // Entering reset mode empties the address field, so the first press of button3 has nothing
        // to send and shows signuplog without a request.
        Assert.Equal("", h.Get<UiInputField>("email").Text);

        h.Tap("button3");
        RunReal(h, 100);
        Assert.True(h.Shown("signuplog"));
        Assert.Equal(0, requests.Count("POST", "/accounts/reset-mail"));

        h.TypeInto("email", "eve@example.com");
        h.Tap("button3");
        Assert.True(Wait(h, () => h.Shown("resetlog")));
        Assert.Equal(1, requests.Count("POST", "/accounts/reset-mail"));
        Assert.Contains("/accounts/reset?token=", service.LinkFor("eve@example.com"));

        h.Tap("swap");
        Assert.True(h.Shown("hidepasss"));
        Assert.False(h.Shown("button3"));
        Assert.False(h.Shown("resetlog"));
        Assert.False(h.Shown("signuplog"));
        Assert.True(h.Shown("buttto2"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_reset_for_an_address_with_or_without_an_account_shows_the_same_message(bool known)
    {
        if (known) await Account("hal@example.com", confirmed: true);
        using var h = Open();
        h.Tap("restcall");
        h.TypeInto("email", "hal@example.com");
        h.Tap("button3");

        Assert.True(Wait(h, () => h.Shown("resetlog")));
        // The wording is the same for both rows, so the screen does not tell whether an address
        // has an account; the mails on the service differ, 1 against 0.
        Assert.Equal("If an account uses this address, a link is on its way.", h.Get<UiText>("resetlog text").Text);
        Assert.False(h.Shown("maillog"));
        Assert.Equal(known ? 1 : 0, service.Mails().Count(m => (m.TextBody ?? "").Contains("/accounts/reset?token=")));
    }

    [Fact]
    public async Task Asking_for_more_reset_mails_than_an_address_may_get_says_so_and_a_swap_clears_it()
    {
        await Account("fay@example.com", confirmed: false);
        using (var http = new HttpClient())
        {
            var api = new SignInService(http, service.BaseUrl, new MemorySessionStore());
            // Five requests use up what the address may get, so the one from the screen is the
            // sixth and brings up maillog instead of resetlog.
            for (var n = 0; n < 5; n++) await api.SendPasswordResetEmailAsync("fay@example.com");
        }
        using var h = Open();
        h.Tap("restcall");
        h.TypeInto("email", "fay@example.com");
        h.Tap("button3");
        Assert.True(Wait(h, () => h.Shown("maillog")));
        Assert.False(h.Shown("resetlog"));
        Assert.False(h.Shown("signuplog"));

        h.Tap("swap");
        Assert.False(h.Shown("maillog"));
    }

    [Fact]
    public void Swapping_switches_titles_buttons_and_the_name_field_and_back()
    {
        using var h = new Harness(ScreenTable.All);
        h.Load(ScreenId.Account);
        var c = Controller(h);
        // The screen opens on the sign-up form, so the first swap leads to sign-in and the second
        // back.
        foreach (var (mode, signUp) in new[] { (1, false), (2, true) })
        {
            h.Tap("swap");
            Assert.Equal(mode, c.lo);
            Assert.Equal(signUp, h.Shown("txt1"));
            Assert.Equal(signUp, h.Shown("buttton1"));
            Assert.Equal(signUp, h.Shown("inp"));
            Assert.Equal(!signUp, h.Shown("txt2"));
            Assert.Equal(!signUp, h.Shown("buttto2"));
        }
        Assert.Equal(2, c.i);
    }

    [Theory]
    [InlineData("still signed in", ScreenId.Home)]
    [InlineData("profile sign-out", ScreenId.Account)]
    [InlineData("account screen sign-out", ScreenId.Account)]
    [InlineData("session gone", ScreenId.Account)]
    [InlineData("pot cleared", ScreenId.Account)]
    public void The_next_launch_skips_the_account_screen_only_while_signed_in_with_pot_set(string before, int expected)
    {
        var profile = NewProfile();
        using (var h = Open(profile))
        {
            SignUp(h, "fay@example.com", "Fay");
            // Here Guest is never tapped, so the player leaves from the panel and home has not
            // been reached.
            if (before == "account screen sign-out")
            {
                h.Tap("logout");
                Assert.Null(h.Device.Auth.CurrentUser);
            }
            else
            {
                h.Tap("Guest");
                Assert.True(Wait(h, () => h.Screen.Index == ScreenId.Home));
            }
            // "session gone" removes the user but leaves pot at 1, and "pot cleared" does the
            // reverse, so each condition is shown to be needed by itself.
            switch (before)
            {
                case "profile sign-out":
                    h.Load(ScreenId.Profile);
                    h.Tap("sign out");
                    // The profile screen looks for a current user a quarter second after signing out.
                    h.Run(0.3f);
                    Assert.Equal(ScreenId.Account, h.Screen.Index);
                    h.Frames(30);
                    Assert.Equal(ScreenId.Account, h.Screen.Index);
                    break;
                case "session gone":
                    h.Device.Auth.SignOut();
                    break;
                case "pot cleared":
                    h.Prefs.SetInt(Keys.pot, 0);
                    break;
            }
            // Set to 1 so that a 0 after the next launch proves a reset and not an untouched
            // default.
            h.Prefs.SetInt(Keys.banner, 1);
        }

        using var again = Open(profile);
        again.Frames(30);
        Assert.Equal(expected, again.Screen.Index);
        // "banner" went back to 0 at launch: on the account screen it stays so; the home screen's banner-once
        // advert then asks for this launch's banner and sets it again.
        Assert.Equal(expected == ScreenId.Home ? 1 : 0, again.Prefs.GetInt(Keys.banner));
        Assert.Equal(expected == ScreenId.Home ? 1 : 0, again.Device.Ads.Banners.Count);
    }

    /// <summary>
    /// The password rows count up to six characters: abc needs 6 - 3 = 3 more, abcde needs 1 and
    /// gets the singular, abcdef needs none. A name of two spaces counts as no name.
    /// </summary>
    [Theory]
    [InlineData("email", "ann", "needs an @")]
    [InlineData("email", "ann@", "needs a domain like example.com")]
    [InlineData("email", "ann@example", "needs a domain like example.com")]
    [InlineData("email", "ann@example.com", "")]
    [InlineData("password", "abc", "3 more characters")]
    [InlineData("password", "abcde", "1 more character")]
    [InlineData("password", "abcdef", "")]
    [InlineData("namer", "  ", "other players will see it")]
    [InlineData("namer", "Ravi", "")]
    public void Hints_under_the_fields_follow_the_typing(string field, string typed, string hint)
    {
        using var h = new Harness(ScreenTable.All);
        h.Load(ScreenId.Account);
        var name = field switch { "email" => "email hint", "password" => "password hint", _ => "name hint" };
        Assert.Equal("", h.Get<UiText>(name).Text);
        if (field == "namer") h.TypeInto("email", "a");
        h.TypeInto(field, typed);
        h.Frame();
        Assert.Equal(hint, h.Get<UiText>(name).Text);
    }

    [Fact]
    public void In_sign_in_mode_a_short_password_gets_no_hint()
    {
        using var h = new Harness(ScreenTable.All);
        h.Load(ScreenId.Account);
        // On the sign-up form the same three letters would get the hint for 3 more characters.
        h.Tap("swap");
        h.TypeInto("password", "abc");
        h.Frame();
        Assert.Equal("", h.Get<UiText>("password hint").Text);
    }

    [Fact]
    public async Task An_old_failure_message_goes_when_a_field_is_edited_the_mode_changes_or_the_panel_opens()
    {
        using var h = Open();
        h.TypeInto("email", "nobody@example");
        h.TypeInto("password", "123");
        h.Tap("buttton1");
        Assert.True(Wait(h, () => h.Shown("signuplog")));
        h.TypeInto("password", "4567");
        Assert.False(h.Shown("signuplog"));

        // Into reset mode: the sign-up message went with the mode, and when it comes it speaks of the reset.
        h.Tap("buttton1");
        Assert.True(Wait(h, () => h.Shown("signuplog")));
        h.Tap("restcall");
        Assert.False(h.Shown("signuplog"));
        // The address was emptied by the change to reset mode, so this press has nothing to send
        // and shows the same signuplog object with other words.
        h.Tap("button3");
        h.Frame();
        Assert.True(h.Shown("signuplog"));
        var words = h.Get<UiText>("signuplog text").Text;
        Assert.Contains("reset link", words);
        Assert.DoesNotContain("password", words);

        // Reset link sent: the red message does not stay beside the green one.
        await Account("gil@example.com", confirmed: true);
        h.Tap("button3");
        h.Frame();
        h.Get<UiInputField>("email").Text = "gil@example.com";
        h.Tap("button3");
        Assert.True(Wait(h, () => h.Shown("resetlog")));
        Assert.False(h.Shown("signuplog"));

        // Back in a mode with a password, the sign-up message speaks of passwords again; the panel clears it.
        h.Tap("swap");
        // The first swap leaves reset for sign-in, the second goes on to sign-up, where buttton1
        // is available again.
        h.Tap("swap");
        Assert.Contains("password", h.Get<UiText>("signuplog text").Text);
        h.TypeInto("password", "123");
        h.Tap("buttton1");
        Assert.True(Wait(h, () => h.Shown("signuplog")));
        // Text set by code counts as an edit as well; the message is gone after the next frame.
        h.Get<UiInputField>("email").Text = "";
        h.Frame();
        Assert.False(h.Shown("signuplog"));
        // Raising flag puts the message up on the next frame without a press of the sign-up
        // button.
        h.Get<authlogin>("account").flag = true;
        h.Frame();
        Assert.True(h.Shown("signuplog"));
        SignUp(h, "hal@example.com", "Hal");
        Assert.False(h.Shown("signuplog"));
    }

    [Fact]
    public void Signing_out_on_the_panel_closes_it_and_the_next_visit_opens_in_sign_in_mode()
    {
        var profile = NewProfile();
        using (var h = Open(profile))
        {
            Assert.Equal(2, Controller(h).lo);
            SignUp(h, "ivy@example.com", "Ivy");
            // Signing out closes the panel, and the profile remembers that this device has had an
            // account, which is why the second launch opens in sign-in mode.
            h.Tap("logout");
            Assert.False(h.Shown("em"));
            Assert.Equal(1, Controller(h).lo);
            Assert.True(h.Shown("buttto2"));
            Assert.False(h.Shown("inp"));
        }
        using var again = Open(profile);
        again.Frame();
        Assert.Equal(1, Controller(again).lo);
        Assert.True(again.Shown("txt2"));
        Assert.True(again.Shown("buttto2"));
    }

    // --- Helpers -----------------------------------------------------------------------

    Harness Open(string? profileDir = null)
    {
        var h = new Harness(ScreenTable.All, profileDir, service.BaseUrl);
        h.Load(ScreenId.Account);
        return h;
    }

    /// <summary>
    /// Makes up a path without creating the folder, and notes it in profiles for DisposeAsync to
    /// delete.
    /// </summary>
    string NewProfile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "threemill-account-" + Guid.NewGuid().ToString("N")[..12]);
        profiles.Add(dir);
        return dir;
    }

    static authlogin Controller(Harness h) => h.Find<authlogin>();

    /// <summary>Frames with a little real time each, so replies from the service can arrive.</summary>
    static bool Wait(Harness h, Func<bool> done) => h.RunUntil(done, 20f, 5);

    /// <summary>
    /// The condition is never true, so this runs to its time limit: 30 frames give 30 / 60 = 0.5.
    /// It is for proving that nothing happens meanwhile, and its false result is dropped.
    /// </summary>
    static void RunReal(Harness h, int frames) => h.RunUntil(() => false, frames / 60f, 5);

    /// <summary>
    /// Needs the sign-up form showing. It returns once the panel is up, so the account exists by
    /// then; SignIn returns right after the tap and leaves the waiting to its caller.
    /// </summary>
    static void SignUp(Harness h, string email, string name)
    {
        h.TypeInto("namer", name);
        h.TypeInto("email", email);
        h.TypeInto("password", Password);
        h.Tap("buttton1");
        Assert.True(Wait(h, () => h.Shown("em")));
    }

    static void SignIn(Harness h, string email)
    {
        // A device that has had an account opens in sign-in mode already.
        if (Controller(h).lo != 1) h.Tap("swap");
        h.TypeInto("email", email);
        h.TypeInto("password", Password);
        h.Tap("buttto2");
    }

    /// <summary>
    /// Uses its own client and session store, so the harness is not signed in by it, and sends no
    /// record write. For a confirmed account the verification mail is requested before
    /// ConfirmEmailAsync is called.
    /// </summary>
    async Task<string> Account(string email, bool confirmed)
    {
        using var http = new HttpClient();
        var api = new SignInService(http, service.BaseUrl, new MemorySessionStore());
        var user = await api.CreateUserWithEmailAndPasswordAsync(email, Password);
        if (confirmed)
        {
            await api.SendEmailVerificationAsync(user);
            await service.ConfirmEmailAsync(email);
        }
        return user.UserId;
    }

    static string RecordPath(string uid) => $"/db/users/{uid}.json";

    /// <summary>The record as the operator sees it, once the unawaited write has landed.</summary>
    async Task<string?> RecordOf(string uid)
    {
        using var http = HomeKit.Operator(service);
        // Up to 100 reads 20 ms apart, about two seconds. The text null means no record yet;
        // giving up returns null, which fails the caller's comparison.
        for (var tries = 0; tries < 100; tries++)
        {
            var body = await http.GetStringAsync($"db/users/{uid}.json");
            if (body != "null") return body;
            await Task.Delay(20);
        }
        return null;
    }
}
