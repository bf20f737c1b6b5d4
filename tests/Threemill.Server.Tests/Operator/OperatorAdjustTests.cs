/*
 * Runs the command line in-process against a live service and compares what it prints with what
 * the service stored. Each case fills in the player's id or address, splits the command into words
 * and passes them to Run, which adds the connection settings. Successful cases check the output,
 * balance, ledger and books; failing ones check the exit code, the error text and an untouched
 * balance.
 */
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Coins;

namespace Threemill.Server.Tests;

/// <summary>The operator's "admin adjust": amounts that take coins, and the player named by user id or e-mail.</summary>
public sealed class OperatorAdjustTests : IAsyncLifetime
{
    /// <summary>
    /// Both are filled by InitializeAsync. xUnit builds a new instance for each theory row, so
    /// every row starts from 100 coins and no adjustment carries over.
    /// </summary>
    ServiceApp service = null!;
    Account ann = null!;

    public async Task InitializeAsync()
    {
        service = await ServiceApp.Start();
        ann = await service.Player("ann", coin: 100);
    }

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>
    /// Expects at least two words, since the first two name the command and the settings are
    /// inserted after them; the captured writers keep normal output apart from errors.
    /// </summary>
    async Task<(int code, string output, string errors)> Run(params string[] words)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The settings go before the command's own words, as a lone "--" ends them.
        var code = await Cli.RunAsync([.. words[..2], $"--ServiceUrl={service.url}", "--AdminKey", ServiceKit.OperatorKey, .. words[2..]], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    // {uid} and {email} stand for the player's; {EMAIL} for the address in capitals.
    [Theory]
    [InlineData("admin adjust {uid} -40 chargeback", -40, "chargeback")]
    [InlineData("admin adjust {email} 25 lost in an outage", 25, "lost in an outage")]
    [InlineData("admin adjust {EMAIL} -5 refund", -5, "refund")]
    [InlineData("admin adjust -- {uid} -7 -1 was a typo", -7, "-1 was a typo")]
    [InlineData("admin adjust {uid} +3 bonus", 3, "bonus")]
    public async Task An_adjustment_takes_or_gives_coins_by_user_id_or_e_mail_with_its_reason(string command, long amount, string reason)
    {
        // Replace is case-sensitive, so {email} leaves {EMAIL} alone. Splitting on spaces hands a
        // reason such as "lost in an outage" to the command as four separate arguments, as a shell
        // would without quotes.
        var words = command.Replace("{uid}", ann.uid).Replace("{email}", ann.email).Replace("{EMAIL}", ann.email.ToUpperInvariant()).Split(' ');
        var (code, output, errors) = await Run(words);

        Assert.True(code == 0, errors);
        Assert.Contains($"balance {100 + amount}", output);
        Assert.Equal(100 + amount, service.Balance(ann.uid));
        // The line must hold the signed amount and the whole reason: in the "--" row, -7 is the
        // amount and "-1 was a typo" stays text, leaving 93 coins.
        var line = service.services.GetRequiredService<CoinService>().Ledger(ann.uid, 1, null).Lines[0];
        Assert.Equal((amount, reason), (line.Amount, line.Reference));
        service.AssertBooksBalance();
    }

    /// <summary>
    /// The first two rows are well formed but name no known player; the last two fail on the
    /// command itself, with an amount that is no number and with no reason given.
    /// </summary>
    [Theory]
    [InlineData("admin adjust nobody@example.com 5 why", "no account uses the e-mail address nobody@example.com")]
    [InlineData("admin adjust nobody 5 why", "no record")]
    [InlineData("admin adjust {uid} -x why", "usage:")]
    [InlineData("admin adjust {uid} -40", "usage:")]
    public async Task A_player_not_found_or_a_malformed_command_changes_nothing_and_says_why(string command, string error)
    {
        var (code, _, errors) = await Run(command.Replace("{uid}", ann.uid).Split(' '));

        Assert.Equal(1, code);
        Assert.Contains(error, errors);
        Assert.Equal(100, service.Balance(ann.uid));
    }
}
