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
        var forged = "w1\\nmallory\\tforged@example.com\\tpaid\\t9999\\r\\u001b[2J\\u001b]0;title\\u0007\\u009b31m";
        var (status, _) = await service.Operator(HttpMethod.Put, $"users/{service.adminId}/eve%E2%80%A8x",
            $"{{\"email\":\"e@example.com\\u001b[1A\",\"paytmid\":\"{forged}\",\"coins\":500}}");
        Assert.Equal(HttpStatusCode.OK, status);

        var output = new StringWriter();
        Assert.Equal(0, await Hosting.Cli.RunAsync(["admin", "list-redeem", .. auth], output, new StringWriter()));
        var lines = output.ToString().Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
        Assert.Equal(2, lines.Length);
        // name, email, wallet, coins, the account that filed it (none here: the operator wrote it) and when.
        Assert.Equal(6, lines[1].Split('\t').Length);
        Assert.DoesNotContain(lines[1], c => char.IsControl(c) && c != '\t' || c is '\u2028' or '\u2029');
        Assert.Contains("w1\\nmallory\\tforged@example.com", lines[1]);
        Assert.Contains("\\x1b[2J", lines[1]);
    }
}
