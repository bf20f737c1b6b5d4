/*
 * Drives the redeem screen through a harness while a desk answered by hand stands in for the
 * filing service, so a test decides when a request completes and whether it is filed, refused or
 * lost. Redeem() signs in a player, loads the screen and swaps the desk; a test then fills in a
 * wallet id, taps "submit", reads desk.calls for what was sent and completes the recorded source
 * to see what the screen does. A service is started before each test and disposed after it.
 */
using Threemill.Platform;
using Threemill.Redeem;
using Threemill.Shell;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Redeem;

/// <summary>The redeem screen's own checks and how it shows answers, with a desk the test answers by hand.</summary>
public sealed class RedeemScreenTests : IAsyncLifetime
{
    TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>Records each filing and leaves it open until the test answers it.</summary>
    sealed class HandDesk : IRedeemDesk
    {
        /// <summary>
        /// Filings in order of arrival. A test ends one through its answer source: SetResult for a
        /// reply, SetException for a reply that never came.
        /// </summary>
        public readonly List<(string paytmid, string key, TaskCompletionSource<RedeemAnswer> answer)> calls = new();

        public Task<RedeemAnswer> FileAsync(string paytmid, string key)
        {
            // With asynchronous continuations the code awaiting the answer does not run inside the
            // test's SetResult call, so tests wait with Until before they assert on the outcome.
            var answer = new TaskCompletionSource<RedeemAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
            calls.Add((paytmid, key, answer));
            return answer.Task;
        }
    }

    /// <summary>
    /// Null coins skip the wait for the record, because c.u stays null in that case and the wait
    /// could not be met.
    /// </summary>
    async Task<(Harness h, paytmres c, HandDesk desk)> Redeem(int? coins = 600)
    {
        var h = await HomeKit.Player(service, coins);
        h.Load(ScreenId.Redeem);
        var c = h.Find<paytmres>();
        var desk = new HandDesk();
        // The swap has to come before the first tap on "submit", or that filing would miss the
        // list the tests read.
        c.desk = desk;
        if (coins is not null) h.Until(() => c.u is not null, what: "the record");
        h.Frame();
        return (h, c, desk);
    }

    /// <summary>
    /// The cases sit on both sides of each limit: 5 and 65 characters are refused, 6 and 64 pass,
    /// and spaces, signs and accented letters pass too. U+2028 is a line separator in Unicode, not
    /// a control character, so a check by char.IsControl alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("12345", false)]
    [InlineData("123456", true)]
    [InlineData("ab cd!", true)]
    [InlineData("ünï©ødé", true)]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123", true)]
    [InlineData("01234567890123456789012345678901234567890123456789012345678901234", false)]
    [InlineData("wallet\u0007id", false)]
    [InlineData("wallet\nid", false)]
    [InlineData("wallet\u2028id", false)]
    public async Task The_wallet_id_needs_6_to_64_characters_without_control_characters(string wallet, bool sent)
    {
        var (h, c, desk) = await Redeem();
        using var _ = h;
        // Set directly: the field itself drops control characters and stops at 64.
        c.pay!.Text = wallet;
        h.Tap("submit");
        // A refused id opens "diploge" and files nothing. An accepted one leaves "busy" up, since
        // the desk has not answered yet.
        Assert.Equal(!sent, h.Shown("diploge"));
        Assert.Equal(sent ? [wallet] : Array.Empty<string>(), desk.calls.Select(x => x.paytmid));
        Assert.Equal(sent, h.Shown("busy"));
    }

    [Fact]
    public async Task A_typed_wallet_id_goes_to_the_service_as_typed_and_the_confirmation_shows_the_balance_left()
    {
        var (h, _, desk) = await Redeem();
        using var _ = h;
        Assert.Equal("Your balance: 600 coins", h.Get<UiText>("balance").Text);
        // The leading zeros and the inner space must survive: reading the id as a number or
        // stripping spaces would change it.
        h.TypeInto("pay", "00042 77");
        h.Tap("submit");
        var call = Assert.Single(desk.calls);
        Assert.Equal("00042 77", call.paytmid);
        // Filed carries the balance after the request: 600 held less the 500 named in the
        // confirmation leaves 100.
        call.answer.SetResult(RedeemAnswer.Filed(100));
        h.Until(() => h.Shown("inform"), what: "the confirmation");
        Assert.False(h.Shown("busy"));
        Assert.Equal("500 coins were taken off.\nYour balance is now 100.", h.Get<UiText>("inform left").Text);
        Assert.Equal("Your balance: 100 coins", h.Get<UiText>("balance").Text);
        h.Tap("inform close");
        Assert.False(h.Shown("inform"));
    }

    [Fact]
    public async Task Every_press_of_one_visit_carries_the_same_key_and_a_press_while_one_is_on_its_way_sends_nothing()
    {
        var (h, _, desk) = await Redeem();
        using var _ = h;
        h.TypeInto("pay", "wallet-1");
        h.Tap("submit");
        // The first filing is still open here, so this tap must not add a second call.
        h.Tap("submit");
        Assert.Single(desk.calls);
        desk.calls[0].answer.SetResult(RedeemAnswer.Filed(100));
        h.Until(() => h.Shown("inform"), what: "the confirmation");
        h.Tap("inform close");
        // The wallet id is still in the field, so this press files again without any typing, and
        // under the key of the first filing.
        h.Tap("submit");
        Assert.Equal(2, desk.calls.Count);
        Assert.Equal(desk.calls[0].key, desk.calls[1].key);

        // A new visit is a new request.
        h.Load(ScreenId.Redeem);
        // The component is looked up again after the load, and its key is read directly because
        // the new visit has filed nothing yet.
        var again = h.Find<paytmres>();
        Assert.NotEqual(desk.calls[0].key, again.key);
    }

    [Fact]
    public async Task A_refusal_shows_the_services_message_and_the_next_press_is_a_new_request()
    {
        var (h, c, desk) = await Redeem();
        using var _ = h;
        h.TypeInto("pay", "wallet-1");
        h.Tap("submit");
        desk.calls[0].answer.SetResult(RedeemAnswer.Refused("low-balance", "You need at least 500 coins to redeem."));
        h.Until(() => h.Shown("refusal"), what: "the refusal");
        Assert.Equal("You need at least 500 coins to redeem.", h.Get<UiText>("refusal text").Text);
        Assert.False(h.Shown("inform"));
        Assert.False(h.Shown("busy"));

        // One tap does two things: it hides the earlier refusal and files under a fresh key. A
        // refusal settles the old request, so its key is not carried on.
        h.Tap("submit");
        Assert.False(h.Shown("refusal"));
        Assert.NotEqual(desk.calls[0].key, desk.calls[1].key);
    }

    [Fact]
    public async Task An_answer_that_never_came_keeps_the_key_so_the_retry_counts_once()
    {
        var (h, _, desk) = await Redeem();
        using var _ = h;
        h.TypeInto("pay", "wallet-1");
        h.Tap("submit");
        // A failed call leaves the outcome unknown, as the request may have been taken before the
        // connection broke. Keeping the key marks the retry as the same request; a new key could
        // make it count twice.
        desk.calls[0].answer.SetException(new HttpRequestException("connection refused"));
        h.Until(() => h.Shown("refusal"), what: "the notice");
        Assert.Contains("No answer", h.Get<UiText>("refusal text").Text);
        h.Tap("submit");
        Assert.Equal(desk.calls[0].key, desk.calls[1].key);
    }

    [Fact]
    public async Task Before_the_record_arrives_a_press_sends_nothing()
    {
        var (h, c, desk) = await Redeem(coins: null);
        using var _ = h;
        // The condition never holds, so the frames run for the whole span and real time passes in
        // which a record could arrive before c.u is checked.
        h.RunUntil(() => false, 0.3f, realMillisPerFrame: 2);
        Assert.Null(c.u);
        h.TypeInto("pay", "wallet-1");
        h.Tap("submit");
        Assert.Empty(desk.calls);
        Assert.False(h.Shown("diploge"));
        Assert.Equal(ScreenId.Redeem, h.Screen.Index);
    }

    [Theory]
    [InlineData("at the press")]
    [InlineData("told by the service")]
    public async Task Without_a_signed_in_player_the_request_leads_to_the_account_screen(string when)
    {
        var (h, _, desk) = await Redeem();
        using var _ = h;
        h.TypeInto("pay", "wallet-1");
        if (when == "at the press") h.Device.Auth.SignOut();
        h.Tap("submit");
        if (when == "told by the service")
            desk.calls[0].answer.SetResult(RedeemAnswer.Refused(RedeemCodes.SignedOut, "sign-in required"));
        h.Until(() => h.Screen.Index == ScreenId.Account, what: "the account screen");
        // Signing out before the press stops the request on the device, so no call is made. When
        // the service reports it, one call has already gone out.
        Assert.Equal(when == "at the press" ? 0 : 1, desk.calls.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Back_leads_home_whether_or_not_a_request_was_filed(bool filed)
    {
        var (h, _, desk) = await Redeem();
        using var _ = h;
        if (filed)
        {
            h.TypeInto("pay", "wallet-1");
            h.Tap("submit");
            desk.calls[0].answer.SetResult(RedeemAnswer.Filed(100));
            h.Until(() => h.Shown("inform"), what: "the confirmation");
        }
        // In the filed case the confirmation is still open, so Back has to leave the screen and
        // not merely close the panel.
        h.HoldKey(Key.Back);
        h.Frame();
        Assert.Equal(ScreenId.Home, h.Screen.Index);
    }
}
