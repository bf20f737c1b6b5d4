/*
 * Feeds SystemConfig.Read real files from a temporary folder and checks the service address it
 * gives and the warnings it passes to the callback. Problems never surface as exceptions in these
 * cases: they leave Service null and add one warning, while a missing file or a missing address is
 * silent.
 */
using Threemill.Platform;

namespace Threemill.Tests.Platform.Services;

public sealed class SystemConfigTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("threemill-config-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// A missing or null address is a normal state and gives no warning. A wrong scheme,
    /// credentials in the address, a number, a top-level array and cut-off JSON are mistakes and
    /// are reported.
    /// </summary>
    [Theory]
    [InlineData("""{ "service": "https://play.example/" }""", "https://play.example/", false)]
    [InlineData("""{ "service": "http://10.0.0.5:5280" }""", "http://10.0.0.5:5280/", false)]
    [InlineData("""{ "other": 1 }""", null, false)]
    [InlineData("""{ "service": null }""", null, false)]
    [InlineData("""{ "service": "ftp://play.example/" }""", null, true)]
    [InlineData("""{ "service": "https://user:pw@play.example/" }""", null, true)]
    [InlineData("""{ "service": 5280 }""", null, true)]
    [InlineData("""[ "https://play.example/" ]""", null, true)]
    [InlineData("""{ "service": "https://play.ex""", null, true)]
    public void The_machines_service_is_read_when_it_is_an_http_address_and_anything_else_is_reported_and_ignored(string json, string? expected, bool warned)
    {
        var path = Path.Combine(dir, "game.json");
        File.WriteAllText(path, json);
        var warnings = new List<string>();
        var config = SystemConfig.Read(path, warnings.Add);
        Assert.Equal(expected, config.Service?.ToString());
        Assert.Equal(warned, warnings.Count == 1);
    }

    [Fact]
    public void No_file_is_no_service_and_no_warning()
    {
        var warnings = new List<string>();
        Assert.Null(SystemConfig.Read(Path.Combine(dir, "missing.json"), warnings.Add).Service);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_huge_file_is_not_read()
    {
        var path = Path.Combine(dir, "game.json");
        // The JSON is well formed and its address is good, so the 70,000 characters of padding are
        // the only reason for it to be refused.
        File.WriteAllText(path, "{ \"service\": \"https://play.example/\", \"pad\": \"" + new string('x', 70_000) + "\" }");
        var warnings = new List<string>();
        Assert.Null(SystemConfig.Read(path, warnings.Add).Service);
        Assert.Single(warnings);
    }
}
