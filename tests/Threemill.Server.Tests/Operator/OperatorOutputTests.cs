using System.Net;

namespace Threemill.Server.Tests;

/// <summary>Player data printed on the operator's terminal cannot forge lines or send terminal commands.</summary>
public sealed class OperatorOutputTests
{
    [Fact]
    public async Task List_redeem_escapes_control_characters_in_player_values()
    {
        await using var service = await ServiceApp.Start("--Accounts:HashIterations=1");
        string[] auth = [$"--ServiceUrl={service.url}", $"--AdminKey={ServiceKit.OperatorKey}"];
        // The display name is the player's own to write, and the list prints it.
        var forged = "w1\nmallory\tforged@example.com\tpaid\t9999\r\u001b[2J\u001b]0;title\u0007\u009b31m\u2028x";
        var eve = await service.Redeemer(forged, bonus: 100, wins: 25);
        var (status, body) = await service.Post("/coins/redeem", new { key = "k", paytmid = "wallet-42" }, eve.token);
        Assert.True(status == HttpStatusCode.OK, body);

        var output = new StringWriter();
        Assert.Equal(0, await Cli.RunAsync(["admin", "list-redeem", .. auth], output, new StringWriter()));
        var lines = output.ToString().Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
        Assert.Equal(5, lines.Length);
        // id, name, email, wallet, coins owed, the account that filed it and when; then its evidence.
        Assert.Equal(7, lines[1].Split('\t').Length);
        Assert.All(lines, line => Assert.DoesNotContain(line, c => char.IsControl(c) && c != '\t' || c is '\u2028' or '\u2029'));
        Assert.Contains("w1\\nmallory\\tforged@example.com", lines[1]);
        Assert.Contains("\\x1b[2J", lines[1]);
    }
}
