/*
 * Opens the service's player pages in a real headless browser and checks them both as dumped DOM
 * text and as a drawn picture. xUnit builds a new instance for each test, so InitializeAsync gives
 * each one its own service and scratch folder, and DisposeAsync clears them away. Page loads go
 * through Browse; a screenshot then passes from the scratch folder through Keep, which may copy it
 * out, while Corner decodes just enough of the PNG to compare the background colour.
 */
using System.Net;
using System.Text.Json;

namespace Threemill.Server.Tests;

/// <summary>The invite page as a friend's browser opens it: Debian's chromium, headless, following a long invite link.</summary>
public sealed class InvitePageBrowserTests : IAsyncLifetime
{
    static readonly string Chromium = HeadlessChromium.Path;

    ServiceApp service = null!;
    readonly string scratch = Path.Combine(Path.GetTempPath(), "tm-browser-" + Guid.NewGuid().ToString("N")[..8]);

    public async Task InitializeAsync()
    {
        service = await ServiceApp.Start();
        Directory.CreateDirectory(scratch);
    }

    /// <summary>
    /// The service stops before the folder goes. An IOException from the delete, such as a file
    /// still held open, is swallowed so that leftover scratch files can't fail a test that passed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_long_invite_link_opens_the_page_with_the_code_and_the_game_s_link()
    {
        Assert.True(File.Exists(Chromium), $"the invite page test needs Debian's chromium at {Chromium} (apt-get install -y chromium)");
        var ann = await service.Player("ann");
        var code = ann.uid[..5];
        Assert.Equal(HttpStatusCode.OK, (await service.Put(ann.token, $"users/{service.adminId}/refferels/{code}", JsonSerializer.Serialize(ann.uid))).status);
        using var config = JsonDocument.Parse((await service.Send(HttpMethod.Get, "/config", null)).body);
        // Each setting is escaped because it goes into a query string, where an & of its own would
        // start another argument. The code follows the escaped prefix directly, so the two decode
        // to one link.
        string Setting(string name) => Uri.EscapeDataString(config.RootElement.GetProperty(name).GetString()!);
        var (_, built) = await service.Send(HttpMethod.Get, $"/links/long?link={Setting("deepLinkPrefix")}{code}&prefix={Setting("baseLink")}"
            + $"&apn={Setting("androidPackageId")}&ibi={Setting("iosBundleId")}", null);
        var longLink = JsonDocument.Parse(built).RootElement.GetProperty("longLink").GetString()!;

        var dom = await Browse("--dump-dom", longLink);
        Assert.Contains($"<b id=\"code\">{code}</b>", dom);
        Assert.Contains($"href=\"threemill://invite/{code}\"", dom);
        Assert.Contains("<title>You are invited to Threemill</title>", dom);

        var shot = Path.Combine(scratch, "invite.png");
        await Browse($"--screenshot={shot}", longLink);
        Keep(shot, "invite-page.png");
        var png = await File.ReadAllBytesAsync(shot);
        // A PNG starts with one non-text byte and then the letters PNG, hence indexes 1 to 3.
        Assert.True(png.Length > 1000 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', "chromium wrote no picture of the page");
        Assert.Equal((0x1e, 0x22, 0x30), Corner(png));

        // The invite link itself leads to the same page.
        Assert.Contains($"<b id=\"code\">{code}</b>", await Browse("--dump-dom", config.RootElement.GetProperty("deepLinkPrefix").GetString() + code));
    }

    [Fact]
    public async Task The_password_reset_page_wears_the_invite_page_s_look()
    {
        Assert.True(File.Exists(Chromium), $"the reset page test needs Debian's chromium at {Chromium} (apt-get install -y chromium)");
        var ann = await service.Player("ann");
        Assert.Equal(HttpStatusCode.OK, (await service.Post("/" + ServicePaths.ResetMail, new { email = ann.email })).status);
        var reset = service.LinkFor(ann.email);
        Assert.Contains("/accounts/reset?token=", reset);

        var dom = await Browse("--dump-dom", reset);
        Assert.Contains("<title>Choose a new password</title>", dom);
        Assert.Contains("type=\"password\" name=\"password\"", dom);
        Assert.Contains(Threemill.Server.Hosting.HtmlPage.PlayerStyle, dom);
        Assert.Contains("button{background:#f2b33d", dom);

        // As the browser draws it: the game's dark background, not a bare white page.
        var shot = Path.Combine(scratch, "reset.png");
        await Browse($"--screenshot={shot}", reset);
        Keep(shot, "reset-page.png");
        var png = await File.ReadAllBytesAsync(shot);
        Assert.True(png.Length > 1000 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', "chromium wrote no picture of the page");
        Assert.Equal((0x1e, 0x22, 0x30), Corner(png));
    }

    /// <summary>
    /// The colour of a PNG's top left pixel. Whatever a row's filter, the first pixel of the first row is stored as it
    /// is, so inflating the image data is all it takes.
    /// </summary>
    static (int r, int g, int b) Corner(byte[] png)
    {
        // One compressed stream may be split over several IDAT chunks, so their data is joined
        // here before it is inflated.
        var data = new MemoryStream();
        var colourType = 0;
        for (var at = 8; at + 8 <= png.Length;)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            // Width and height take 8 bytes of the IHDR data and bit depth one more, which puts
            // the colour type at data offset 9.
            if (type == "IHDR") colourType = png[at + 8 + 9];
            if (type == "IDAT") data.Write(png, at + 8, length);
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, and the
            // length counts the data alone. The 13-byte IHDR, for example, moves at from 8 to 8 +
            // 12 + 13 = 33.
            at += 12 + length;
        }
        // Types 2 (RGB) and 6 (RGBA) both begin a pixel with red, green and blue; a palette or
        // grey image would hold something else in those bytes.
        Assert.True(colourType is 2 or 6, $"unexpected PNG colour type {colourType}");
        data.Position = 0;
        using var inflated = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionMode.Decompress);
        var first = new byte[4];
        inflated.ReadExactly(first);
        // first[0] is the row's filter byte, so the colour begins at index 1.
        return (first[1], first[2], first[3]);
    }

    /// <summary>Keeps a picture of the page in THREEMILL_SHOTS, when it names a folder.</summary>
    static void Keep(string shot, string name)
    {
        if (Environment.GetEnvironmentVariable("THREEMILL_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(shot, Path.Combine(folder, name), overwrite: true);
        }
    }

    Task<string> Browse(string what, string url) => HeadlessChromium.Run(Path.Combine(scratch, "profile"), "480,900", what, url);
}
