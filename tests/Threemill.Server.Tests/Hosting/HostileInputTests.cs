using System.Net;

namespace Threemill.Server.Tests;

/// <summary>Inputs the fuzz run found or could find: each is the caller's mistake and gets a 4xx, never a 500.</summary>
public sealed class HostileInputTests
{
    // A JSON string may escape half of a surrogate pair; it parses, but cannot be read as text.
    const string Broken = "\"\\ud800\"";

    [Theory]
    [InlineData("POST", "/coins/video", "{\"key\":" + Broken + ",\"receipt\":\"r\"}")]
    [InlineData("POST", "/coins/video", "{\"key\":\"k1\",\"receipt\":" + Broken + "}")]
    [InlineData("POST", "/coins/welcome", "{\"key\":" + Broken + "}")]
    [InlineData("POST", "/accounts/signin", "{\"email\":" + Broken + ",\"password\":\"secret1\"}")]
    [InlineData("POST", "/accounts/signup", "{\"email\":\"a@example.com\",\"password\":" + Broken + "}")]
    [InlineData("POST", "/accounts/reset-mail", "{\"email\":" + Broken + "}")]
    [InlineData("PUT", "/db/users/{uid}/name1.json", Broken)]
    [InlineData("PUT", "/db/users/{uid}.json", "{" + Broken + ":1}")]
    [InlineData("POST", "/db/users/{uid}/coinvalue.json?op=increment", "{\"by\":1,\"key\":" + Broken + "}")]
    public async Task A_string_with_half_a_surrogate_pair_is_a_400(string method, string path, string body)
    {
        await using var service = await ServiceApp.Start("--Accounts:HashIterations=1");
        var player = await service.SignUp();
        var (status, text) = await service.Send(new HttpMethod(method), path.Replace("{uid}", player.uid), player.token, body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.NotEmpty(ServiceApp.Error(text));
    }
}
