/*
 * Drives the home screen's coin sheet against a real service and compares its rows as text. xUnit
 * makes a new instance per test, so each one starts its own service and an empty ledger. A test
 * signs a player up through HomeKit, loads the home screen, opens the sheet with a tap and waits
 * for the service's reply before it reads rows through Row.
 */
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Economy;

/// <summary>The coin sheet on the home screen: the service's ledger, page by page, as the player reads it.</summary>
public sealed class CoinSheetTests : IAsyncLifetime
{
    TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync()
    {
        // Runs after each test and needs the service still up, so it comes before the disposal.
        service.AssertBooksBalance();
        await service.DisposeAsync();
    }

    /// <summary>
    /// Joins a row's text, signed amount and balance after it; a hidden row reads "-", so unfilled
    /// rows can be compared too.
    /// </summary>
    static string Row(Harness h, int i)
    {
        var sheet = h.Find<coinsheet>();
        return sheet.rows[i]!.ActiveInHierarchy ? $"{sheet.what[i]!.Text} {sheet.amount[i]!.Text} {sheet.after[i]!.Text}" : "-";
    }

    [Fact]
    public async Task The_sheet_shows_the_latest_20_lines_newest_first_and_pages_to_older_ones_and_back()
    {
        // Zero coins makes a record without an adjustment, so the ledger starts with no lines.
        using var h = await HomeKit.Player(service, 0);
        // 1 + 2 + … + 24 = 300; with the welcome line that makes 25 lines, a page of 20 and one of
        // 5.
        for (var i = 1; i <= 24; i++) await service.AdjustAsync(h.Uid(), i);
        h.Prefs.SetInt(Keys.approve, 1);
        h.Home();
        h.Run(0.6f);
        h.Tap("collect"); // the welcome reward: 300 becomes 100
        h.Until(() => h.Balance().u!.coin == 100, what: "the welcome");

        h.Tap("coin history");
        Assert.True(h.Shown("coin sheet"));
        h.Until(() => h.Find<coinsheet>().rows[0]!.ActiveInHierarchy, what: "the first page");
        Assert.Equal("Welcome reward -200 100", Row(h, 0));
        Assert.Equal("Correction +24 300", Row(h, 1));
        // Row 0 is the welcome, so rows 1 to 19 hold +24 down to +6, and 1 + … + 6 = 21.
        Assert.Equal("Correction +6 21", Row(h, 19));
        Assert.True(h.Shown("coin sheet older"));
        Assert.False(h.Shown("coin sheet newer"));

        h.Tap("coin sheet older");
        h.Until(() => Row(h, 0) == "Correction +5 15", what: "the older page");
        // The older page fills rows 0 to 4; the "-" shows that row 5, filled on the first page, is
        // hidden again.
        Assert.Equal(["Correction +4 10", "Correction +3 6", "Correction +2 3", "Correction +1 1", "-"], Enumerable.Range(1, 5).Select(i => Row(h, i)));
        Assert.False(h.Shown("coin sheet older"));
        Assert.True(h.Shown("coin sheet newer"));

        h.Tap("coin sheet newer");
        h.Until(() => Row(h, 0) == "Welcome reward -200 100", what: "the newest page again");
        h.Tap("coin sheet close");
        Assert.False(h.Shown("coin sheet"));
    }

    [Fact]
    public async Task A_player_with_no_lines_is_told_so()
    {
        using var h = await HomeKit.Player(service, 0);
        h.Home();
        h.Tap("coin history");
        h.Until(() => h.Get<UiText>("coin sheet status").Text == "No coins yet", what: "the empty ledger");
        Assert.Equal("-", Row(h, 0));
        Assert.False(h.Shown("coin sheet older"));
    }
}
