/*
 * Starts a real service in each test and checks its answers on the wire, together with the
 * counters that the door and the room registry keep. The usual path is Start, SignUp, Upgraded for
 * the HTTP 101, Handshake for the hub protocol, then frames built by Masked and read back through
 * Hand.Frame. That order matters, because the service expects the hub handshake as the first
 * message after the upgrade. Invocation and Unframe, borrowed from RoomSocketTests, build and
 * split the MessagePack messages inside those frames. Effects that follow a closed connection show
 * up a little later, so tests poll for them with Until.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Rooms;
using Threemill.Server.Rooms.Sockets;
using static Threemill.Server.Tests.RoomSocketTests;

namespace Threemill.Server.Tests;

/// <summary>
/// The door in front of Kestrel: which connections it keeps (signed-in room upgrades) and which it hands on unread,
/// and the WebSocket it then speaks itself, seen byte by byte from a client that frames everything by hand.
/// </summary>
public sealed class RoomDoorTests
{
    /// <summary>
    /// The message rate and burst are set far above what a test sends, so that a quick run of
    /// messages, such as the 3000 calls to a stalled receiver, meets the limit under test and not
    /// the rate limit.
    /// </summary>
    static Task<ServiceApp> Start(params string[] settings) =>
        ServiceApp.Start(["--Accounts:HashIterations", "1", "--Rooms:MessagesPerSecond", "100000", "--Rooms:Burst", "100000", .. settings]);

    /// <summary>
    /// Throws when no door is registered, as with Rooms:SocketThreads at 0; the test of that
    /// setting therefore asks with GetService instead.
    /// </summary>
    static RoomDoor Door(ServiceApp service) => service.services.GetRequiredService<RoomDoor>();

    static RoomRegistry Registry(ServiceApp service) => service.services.GetRequiredService<RoomRegistry>();

    /// <summary>
    /// Fixed, so that the accept value can be compared with a constant: changing it means changing
    /// the expected Sec-WebSocket-Accept in the first test too.
    /// </summary>
    const string Key = "dGhlIHNhbXBsZSBub25jZQ==";
    /// <summary>
    /// Frame opcodes of RFC 6455. A continuation frame has opcode 0, which the tests write as a
    /// plain 0.
    /// </summary>
    internal const byte Text = 1, Binary = 2, CloseFrame = 8, PingFrame = 9, PongFrame = 10;

    /// <summary>
    /// A null token leaves the Authorization header out. Whatever is passed as more must end with
    /// its own line break, since the blank line that ends the request follows directly. Some tests
    /// cut or alter the Host and version lines with Replace, which changes nothing if the text here
    /// no longer matches theirs.
    /// </summary>
    internal static string Upgrade(string? token, string target = "/rooms", string more = "") =>
        $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: keep-alive, Upgrade\r\nSec-WebSocket-Key: {Key}\r\n" +
        $"Sec-WebSocket-Version: 13\r\n{(token is null ? "" : $"Authorization: Bearer {token}\r\n")}{more}\r\n";

    /// <summary>A TCP connection to the service on which the test writes requests and frames itself.</summary>
    internal sealed class Hand : IAsyncDisposable
    {
        /// <summary>
        /// NoDelay sends each small write at once; otherwise the system could gather the pieces of
        /// a trickled request into one segment.
        /// </summary>
        readonly Socket socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        byte[] buffer = new byte[1 << 16];
        /// <summary>
        /// The bytes received but not yet consumed are buffer[start..end]. Head and Frame share
        /// them, so a frame that arrives together with the HTTP answer is still there for the next
        /// read.
        /// </summary>
        int start, end;

        public static async Task<Hand> Open(ServiceApp service, int receiveBuffer = 0)
        {
            var hand = new Hand();
            // A small window makes the service's side of the connection fill as soon as this side stops reading.
            if (receiveBuffer > 0) hand.socket.ReceiveBufferSize = receiveBuffer;
            // Connects only after the buffer size is set, because TCP settles its window scaling
            // while connecting.
            await hand.socket.ConnectAsync(service.url.Host, service.url.Port);
            return hand;
        }

        /// <summary>Writes the bytes, in pieces of <paramref name="piece"/> with a pause between, so each may be a segment of its own.</summary>
        public async Task Write(byte[] bytes, int piece = int.MaxValue)
        {
            // With the default piece the loop runs once and sends everything. Twenty bytes in
            // pieces of 7 go out as 7, 7 and 6, with a pause after each.
            for (var at = 0; at < bytes.Length; at += piece)
            {
                await socket.SendAsync(bytes.AsMemory(at, Math.Min(piece, bytes.Length - at)));
                if (piece < bytes.Length) await Task.Delay(2);
            }
        }

        public Task Write(string text, int piece = int.MaxValue) => Write(Encoding.ASCII.GetBytes(text), piece);

        // False at the end of the stream.
        async Task<bool> More()
        {
            // With nothing unread, reading starts again at the front, which keeps the buffer from
            // growing over a long exchange of small frames.
            if (start == end) start = end = 0;
            if (end == buffer.Length)
            {
                // A frame larger than what is held: room for it, whatever it holds already kept.
                var larger = new byte[buffer.Length * 2];
                // The unread bytes move to the front of the larger buffer. With start at 60000 and
                // end at 65536, 5536 bytes are kept and end becomes 5536.
                buffer.AsSpan(start, end - start).CopyTo(larger);
                (buffer, end, start) = (larger, end - start, 0);
            }
            // A silent service ends the read with a cancellation after ten seconds, so a test
            // fails instead of hanging.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var n = await socket.ReceiveAsync(buffer.AsMemory(end), timeout.Token);
            end += n;
            return n > 0;
        }

        async Task<byte[]?> Take(int count)
        {
            // Reads until count bytes are there; null means the stream ended first, even if some
            // of them had come. A count of zero returns an empty array without reading, which is
            // how an empty payload passes.
            while (end - start < count)
                if (!await More()) return null;
            // The range makes a copy, so a payload stays intact when later reads reuse the buffer.
            var taken = buffer[start..(start + count)];
            start += count;
            return taken;
        }

        /// <summary>The status line and headers of an HTTP answer.</summary>
        public async Task<string> Head()
        {
            while (true)
            {
                // Searches all unread bytes again after each read, so an end marker split between
                // two segments is still found.
                var at = buffer.AsSpan(start, end - start).IndexOf("\r\n\r\n"u8);
                if (at >= 0)
                {
                    var head = Encoding.ASCII.GetString(buffer, start, at);
                    // Steps over the four marker bytes only; a body or the first frames behind the
                    // head stay unread.
                    start += at + 4;
                    return head;
                }
                Assert.True(await More(), "the connection closed before an answer");
            }
        }

        /// <summary>The next frame from the service (never masked); null once it closed the connection.</summary>
        public async Task<(byte opcode, bool fin, byte[] payload)?> Frame()
        {
            // Returns frames as they come: fragments are not joined, and pongs and closes are
            // returned like data, so the caller must expect them in their place.
            if (await Take(2) is not { } h) return null;
            // The top bit of the second byte is the mask flag, which RFC 6455 forbids a server to
            // set.
            Assert.Equal(0, h[1] & 0x80);
            // Lengths up to 125 stand in these seven bits; 126 and 127 announce a 16-bit or 64-bit
            // length, high byte first. A payload of 300 bytes comes as 126, 0x01, 0x2C.
            long length = h[1] & 0x7F;
            if (length == 126) length = BinaryPrimitives.ReadUInt16BigEndian(await Take(2));
            else if (length == 127) length = (long)BinaryPrimitives.ReadUInt64BigEndian(await Take(8));
            var payload = await Take((int)length);
            // The low four bits of the first byte are the opcode and the top bit marks the last
            // fragment: 0x82 gives Binary and true.
            return payload is null ? null : ((byte)(h[0] & 0x0F), (h[0] & 0x80) != 0, payload);
        }

        /// <summary>True once the service has ended the stream (after anything still unread).</summary>
        public async Task<bool> Ended()
        {
            // Never returns false: a connection that stays open and silent makes More's timeout
            // throw, which fails the test. Whatever is still read on the way is not looked at.
            try
            {
                while (await More())
                {
                }
                return true;
            }
            catch (SocketException)
            {
                // A reset counts as an end too, since callers ask only whether the service let go
                // of the connection.
                return true;
            }
        }

        /// <summary>Ends the connection with a reset, as a client that vanished would.</summary>
        public void Reset()
        {
            // A linger time of zero makes Dispose abort the connection instead of closing it in
            // the normal way.
            socket.LingerState = new LingerOption(true, 0);
            socket.Dispose();
        }

        public ValueTask DisposeAsync()
        {
            socket.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>A client's frame: masked with a fresh key, as RFC 6455 has clients send them.</summary>
    internal static byte[] Masked(byte opcode, byte[] payload, bool fin = true, bool mask = true)
    {
        // A whole binary message starts with 0x82; the first fragment of a text, sent with fin
        // false, starts with 0x01.
        var head = new List<byte> { (byte)((fin ? 0x80 : 0) | opcode) };
        var bit = mask ? 0x80 : 0;
        if (payload.Length < 126) head.Add((byte)(bit | payload.Length));
        else
        {
            // The 16-bit form, high byte first: 200 masked bytes give 0xFE, 0x00, 0xC8. The 64-bit
            // form is not written, so a payload must stay under 65536 bytes.
            head.Add((byte)(bit | 126));
            head.Add((byte)(payload.Length >> 8));
            head.Add((byte)payload.Length);
        }
        if (!mask) return [.. head, .. payload];
        var key = RandomNumberGenerator.GetBytes(4);
        // The key is used in turn, byte 5 of the payload with key[1], and starts over with each
        // frame, so fragments are masked independently.
        return [.. head, .. key, .. payload.Select((b, i) => (byte)(b ^ key[i % 4]))];
    }

    /// <summary>
    /// Returns once the 101 has been read, with the hub handshake still to be done. The caller owns
    /// the connection and disposes it.
    /// </summary>
    internal static async Task<Hand> Upgraded(ServiceApp service, string token, int receiveBuffer = 0)
    {
        var hand = await Hand.Open(service, receiveBuffer);
        await hand.Write(Upgrade(token));
        Assert.StartsWith("HTTP/1.1 101", await hand.Head());
        return hand;
    }

    /// <summary>
    /// Must come right after Upgraded. The byte 0x1E ends a handshake message, and the comparison
    /// is exact, so the answer has to be alone in its frame.
    /// </summary>
    internal static async Task Handshake(Hand hand)
    {
        await hand.Write(Masked(Text, Encoding.UTF8.GetBytes("{\"protocol\":\"messagepack\",\"version\":1}\u001e")));
        var answer = await hand.Frame();
        Assert.Equal("{}\u001e", Encoding.UTF8.GetString(answer!.Value.payload));
    }

    [Fact]
    public async Task A_room_upgrade_trickled_in_byte_by_byte_is_answered_here_and_its_fragmented_handshake_read_around_a_ping()
    {
        await using var service = await Start();
        var token = (await service.SignUp()).token;
        await using var hand = await Hand.Open(service);
        await hand.Write(Upgrade(token), piece: 1);
        var head = await hand.Head();
        Assert.StartsWith("HTTP/1.1 101 Switching Protocols", head);
        // RFC 6455's own example key and answer.
        Assert.Contains("Sec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", head);
        // Shows that the door itself kept this connection; one it had handed on would not count
        // here.
        Assert.Equal(1, Door(service).roomConnections);

        // The handshake in three frames (one with a 16-bit length), a ping between them, the frames cut at odd places.
        var handshake = Encoding.UTF8.GetBytes("{\"protocol\":\"messagepack\",    " + new string(' ', 200) + "\"version\":1}\u001e");
        // The text is 243 bytes long, so the fragments hold 10, 210 and 23 bytes, and only the
        // middle one needs the 16-bit length. Only the first fragment names the Text opcode; a
        // ping may stand between fragments but not inside one.
        byte[] frames = [.. Masked(Text, handshake[..10], fin: false), .. Masked(PingFrame, "are you there"u8.ToArray()),
            .. Masked(0, handshake[10..220], fin: false), .. Masked(0, handshake[220..])];
        await hand.Write(frames, piece: 7);
        // The pong comes first because the handshake message is still incomplete when the ping is
        // read.
        var pong = await hand.Frame();
        Assert.Equal(PongFrame, pong!.Value.opcode);
        Assert.Equal("are you there", Encoding.UTF8.GetString(pong.Value.payload));
        var answer = await hand.Frame();
        Assert.Equal((Binary, true), (answer!.Value.opcode, answer.Value.fin));
        Assert.Equal("{}\u001e", Encoding.UTF8.GetString(answer.Value.payload));

        await hand.Write(Masked(Binary, Invocation(null, "Hello", "1")));
        var welcome = Unframe((await hand.Frame())!.Value.payload).Single();
        // An invocation's parts are type, headers, invocation id, target and arguments, so index 3
        // is the target.
        Assert.Equal(ToClient.Welcome, welcome[3]);
        Assert.Equal(1, Registry(service).connectionCount);
    }

    /// <summary>What the door hands on unread, answered by the service's own pipeline exactly as before.</summary>
    [Theory]
    [InlineData("wrong token", "HTTP/1.1 401")]
    [InlineData("no upgrade", "HTTP/1.1 400")]
    [InlineData("operator key", "HTTP/1.1 403")]
    [InlineData("other path", "HTTP/1.1 404")]
    [InlineData("plain request", "HTTP/1.1 404")]
    [InlineData("negotiation", "HTTP/1.1 200")]
    public async Task Connections_that_are_not_signed_in_room_upgrades_reach_the_pipeline_unread(string what, string status)
    {
        // Sets the operator key that one row presents, so that row carries a valid key but no
        // session.
        await using var service = await Start("--AdminKey", "door-test-key");
        var token = (await service.SignUp()).token;
        var request = what switch
        {
            "wrong token" => Upgrade("not-a-session"),
            "no upgrade" => $"GET /rooms HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {token}\r\n\r\n",
            "operator key" => Upgrade(null, more: "X-Admin-Key: door-test-key\r\n"),
            "other path" => Upgrade(token, "/roomsx"),
            "plain request" => "GET /nothing-here HTTP/1.1\r\nHost: x\r\n\r\n",
            _ => $"POST /rooms/negotiate?negotiateVersion=1 HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {token}\r\nContent-Length: 0\r\n\r\n",
        };
        await using var hand = await Hand.Open(service);
        // In pieces of five bytes the door has seen part of the request before it can decide, so
        // the right status comes back only if those bytes are still there for the pipeline.
        await hand.Write(request, piece: 5);
        Assert.StartsWith(status, await hand.Head());
        Assert.Equal(0, Door(service).roomConnections);
    }

    [Fact]
    public async Task A_connection_that_says_nothing_is_handed_on_and_still_served_when_it_speaks()
    {
        await using var service = await Start();
        await using var hand = await Hand.Open(service);
        // The silence has to outlast any wait of the door for a first request; if it did not, the
        // request would arrive before the hand-over this test is about.
        await Task.Delay(TimeSpan.FromSeconds(3));
        await hand.Write("GET /nothing-here HTTP/1.1\r\nHost: x\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 404", await hand.Head());
    }

    [Fact]
    public async Task A_negotiated_token_of_another_account_or_none_at_all_is_refused_at_the_door()
    {
        await using var service = await Start();
        var ann = (await service.SignUp()).token;
        var bob = (await service.SignUp()).token;
        var (status, body) = await service.Send(HttpMethod.Post, "/rooms/negotiate?negotiateVersion=1", ann);
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        var connectionToken = System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("connectionToken").GetString();

        await using (var other = await Hand.Open(service))
        {
            // The token exists but belongs to ann, hence 403 for bob; ann's own made-up id below
            // is unknown, hence 404.
            await other.Write(Upgrade(bob, "/rooms?id=" + connectionToken));
            Assert.StartsWith("HTTP/1.1 403", await other.Head());
            Assert.True(await other.Ended());
        }
        await using (var unknown = await Hand.Open(service))
        {
            await unknown.Write(Upgrade(ann, "/rooms?id=made-up"));
            Assert.StartsWith("HTTP/1.1 404", await unknown.Head());
        }
        Assert.Equal(0, Registry(service).connectionCount);
    }

    [Fact]
    public async Task A_client_close_is_answered_with_a_close_and_the_end_of_the_stream()
    {
        await using var service = await Start();
        await using var hand = await Upgraded(service, (await service.SignUp()).token);
        await Handshake(hand);
        await hand.Write(Masked(Binary, Invocation(null, "Hello", "1")));
        // Waits for the welcome, because the handshake is answered before the player is registered
        // and the count could still be 0.
        await hand.Frame();
        Assert.Equal(1, Registry(service).connectionCount);

        // 0x03E8 is 1000, the status of a normal close, high byte first.
        await hand.Write(Masked(CloseFrame, [0x03, 0xE8]));
        var close = await hand.Frame();
        Assert.Equal(CloseFrame, close!.Value.opcode);
        Assert.Equal(1000, BinaryPrimitives.ReadUInt16BigEndian(close.Value.payload));
        Assert.True(await hand.Ended());
        await Until(() => Registry(service).connectionCount == 0);
    }

    [Theory]
    [InlineData("unmasked")]
    [InlineData("reserved bit")]
    [InlineData("continuation first")]
    public async Task A_client_that_breaks_the_websocket_protocol_hears_1002_and_is_dropped(string fault)
    {
        await using var service = await Start();
        await using var hand = await Upgraded(service, (await service.SignUp()).token);
        await Handshake(hand);
        // A valid request despite its name, so that the frame around it is the only thing wrong.
        var ping = Invocation(null, "Hello", "1");
        // The reserved bit turns the first byte 0x82 into 0xC2. The two Masked calls there use
        // different keys, but the first byte does not depend on the key and the rest comes whole
        // from one call. The last case continues a message that was never begun.
        var frame = fault switch
        {
            "unmasked" => Masked(Binary, ping, mask: false),
            "reserved bit" => [(byte)(Masked(Binary, ping)[0] | 0x40), .. Masked(Binary, ping)[1..]],
            _ => Masked(0, ping),
        };
        await hand.Write(frame);
        var close = await hand.Frame();
        Assert.Equal(CloseFrame, close!.Value.opcode);
        Assert.Equal(1002, BinaryPrimitives.ReadUInt16BigEndian(close.Value.payload));
        Assert.True(await hand.Ended());
        await Until(() => Registry(service).connectionCount == 0);
    }

    /// <summary>Frames a client may not send, each answered with the close code that says why, then dropped.</summary>
    public static TheoryData<string, byte[], ushort> BrokenFrames()
    {
        // The first column names the row in a failure. 1007 stands for bad text and 1002 for a
        // broken protocol rule. The rows with two frames need the check to carry its state across
        // fragments: E2 82 and AC together form one good character, so only the FF after them is
        // wrong.
        var data = new TheoryData<string, byte[], ushort>
        {
            { "text that is not UTF-8", Masked(Text, [0x7B, 0xC3, 0x28, 0x7D]), 1007 },
            { "an overlong form", Masked(Text, [0xC0, 0xAF]), 1007 },
            { "a surrogate", Masked(Text, [0xED, 0xA0, 0x80]), 1007 },
            { "past U+10FFFF", Masked(Text, [0xF4, 0x90, 0x80, 0x80]), 1007 },
            { "a sequence cut at the message's end", [.. Masked(Text, [0x41, 0xE2, 0x82], fin: false), .. Masked(0, [])], 1007 },
            { "a sequence good across fragments, then a bad byte", [.. Masked(Text, [0xE2, 0x82], fin: false), .. Masked(0, [0xAC, 0xFF])], 1007 },
            { "a close with a one-byte body", Masked(CloseFrame, [0x03]), 1002 },
            { "a close reason that is not UTF-8", Masked(CloseFrame, [0x03, 0xE8, 0xC3, 0x28]), 1007 },
        };
        // Values outside the ranges a client may send, or reserved in them, several right at an
        // edge: 999 lies just below 1000, 2999 just below 3000 and 5000 just above 4999. For 1005
        // the body is 0x03, 0xED.
        foreach (var code in new ushort[] { 0, 999, 1004, 1005, 1006, 1015, 1016, 2999, 5000, 65535 })
            data.Add($"a close with status {code}", Masked(CloseFrame, [(byte)(code >> 8), (byte)code]), 1002);
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenFrames))]
    public async Task A_frame_a_client_may_not_send_is_answered_with_the_code_that_says_why(string what, byte[] frame, ushort code)
    {
        await using var service = await Start();
        await using var hand = await Upgraded(service, (await service.SignUp()).token);
        await Handshake(hand);
        await hand.Write(frame);
        var close = await hand.Frame();
        Assert.True(close is { opcode: CloseFrame }, what);
        Assert.Equal(code, BinaryPrimitives.ReadUInt16BigEndian(close!.Value.payload));
        Assert.True(await hand.Ended());
        await Until(() => Registry(service).connectionCount == 0);
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(1001)]
    [InlineData(1012)]
    [InlineData(3000)]
    [InlineData(4999)]
    public async Task A_close_with_a_status_a_client_may_send_and_a_UTF8_reason_is_answered_as_a_normal_close(ushort code)
    {
        await using var service = await Start();
        await using var hand = await Upgraded(service, (await service.SignUp()).token);
        await Handshake(hand);
        // The reason ends in a two-byte character, so a check that accepts only ASCII would fail
        // here.
        await hand.Write(Masked(CloseFrame, [(byte)(code >> 8), (byte)code, .. "bye \u00e9"u8.ToArray()]));
        var close = await hand.Frame();
        Assert.Equal(CloseFrame, close!.Value.opcode);
        // The service answers 1000 whichever status it was sent; it does not echo the client's.
        Assert.Equal(1000, BinaryPrimitives.ReadUInt16BigEndian(close.Value.payload));
        Assert.True(await hand.Ended());
    }

    [Fact]
    public async Task Upgrades_without_a_host_or_of_another_version_are_refused_and_told_the_version_served()
    {
        await using var service = await Start();
        var token = (await service.SignUp()).token;
        await using (var hand = await Hand.Open(service))
        {
            await hand.Write(Upgrade(token).Replace("Host: 127.0.0.1\r\n", ""));
            Assert.StartsWith("HTTP/1.1 400", await hand.Head());
        }
        await using (var hand = await Hand.Open(service))
        {
            await hand.Write(Upgrade(token).Replace("Sec-WebSocket-Version: 13", "Sec-WebSocket-Version: 8"));
            var head = await hand.Head();
            Assert.StartsWith("HTTP/1.1 400", head);
            Assert.Contains("Sec-WebSocket-Version: 13", head);
        }
        Assert.Equal(0, Door(service).roomConnections);
    }

    /// <summary>
    /// The service's own close (here, refusing the handshake) waits for the client's: answered, the connection
    /// ends at once; unanswered, only after the wait.
    /// </summary>
    [Fact]
    public async Task The_services_close_waits_for_the_clients_before_the_connection_ends()
    {
        await using var service = await Start();
        var token = (await service.SignUp()).token;
        // A well-formed handshake for an encoding that is not served, which leads the service to
        // close from its own side.
        var refusal = Masked(Text, Encoding.UTF8.GetBytes("{\"protocol\":\"no-such\",\"version\":1}\u001e"));
        async Task<TimeSpan> Closed(bool answer)
        {
            await using var hand = await Upgraded(service, token);
            await hand.Write(refusal);
            (byte opcode, bool fin, byte[] payload)? frame;
            // Passes over the error answer that precedes the close. A null frame ends the loop as
            // well, which is why the next line checks for it.
            while ((frame = await hand.Frame()) is { opcode: not CloseFrame })
            {
            }
            Assert.NotNull(frame);
            // Starts only once the service's close has arrived, so that setup and handshake do not
            // count towards the wait.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            if (answer) await hand.Write(Masked(CloseFrame, [0x03, 0xE8]));
            Assert.True(await hand.Ended());
            return clock.Elapsed;
        }
        // The same 1.5 seconds divides both cases: the service's wait must be longer, and an
        // answered close must end sooner. Ended's own timeout bounds the unanswered case.
        Assert.True(await Closed(answer: false) >= TimeSpan.FromSeconds(1.5), "the connection ended before the client could answer the close");
        Assert.True(await Closed(answer: true) < TimeSpan.FromSeconds(1.5), "the connection was held on after the client's close");
    }

    /// <summary>
    /// A receiver that stops reading: what is relayed to it waits in its socket and then in the service, up to the
    /// bound; past it the receiver is closed and leaves its room. Its sender is never held back, and everything the
    /// receiver got before the close arrived whole and in order.
    /// </summary>
    [Fact]
    public async Task A_receiver_that_stopped_reading_is_closed_once_too_far_behind_and_never_holds_its_sender_back()
    {
        // Lowers the bound to 256 KiB, so the 12 MB sent below pass it many times over, even after
        // the sockets' buffers have filled.
        await using var service = await Start("--Rooms:MaxQueuedBytes", "262144");
        await using var ann = await Upgraded(service, (await service.SignUp()).token);
        await using var bob = await Upgraded(service, (await service.SignUp()).token, receiveBuffer: 4096);
        foreach (var hand in new[] { ann, bob })
        {
            await Handshake(hand);
            await hand.Write(Masked(Binary, Invocation(null, "Hello", "1")));
            await Next(hand, ToClient.Welcome);
        }
        await ann.Write(Masked(Binary, Invocation(null, "CreateRoom", "r", 2, true, true)));
        await Next(ann, ToClient.Joined);
        await bob.Write(Masked(Binary, Invocation(null, "JoinRoom", "r")));
        await Next(bob, ToClient.Joined);
        await Next(ann, ToClient.PlayerEntered);

        // About 12 MB for bob, who reads none of it: far more than may wait for him.
        const int Calls = 3000;
        var padding = new string('x', 3950);
        // Each call carries its index, which lets the reading side notice a gap, a repeat or a
        // change of order.
        for (var i = 0; i < Calls; i++)
        {
            Assert.True(RemoteArgs.TryEncode([i, padding], out var block, out _));
            await ann.Write(Masked(Binary, Invocation(null, "Call", "r", 1, "m", block)));
        }
        // Ann was never held back: the service read all of it and tells her bob has gone.
        await Next(ann, ToClient.PlayerLeft);
        Assert.Equal(1, Registry(service).connectionCount);
        Assert.Contains(service.logs.Lines, l => l.Contains("dropped out of room r") && l.Contains("behind"));

        // What bob got before the close is whole and in order, then the stream ends.
        var expected = 0;
        // Stops at the close frame, at the end of the stream or at a reset, since a receiver
        // dropped this way may see any of them.
        while (await FrameOrReset(bob) is { } frame && frame.opcode == Binary)
        {
            foreach (var m in Unframe(frame.payload))
            {
                // Passes over everything that is not a relayed call; the argument block is the
                // fourth argument of those that are.
                if (Convert.ToInt32(m[0]) != 1 || (string)m[3]! != ToClient.Call) continue;
                Assert.True(RemoteArgs.TryDecode((byte[])((object?[])m[4]!)[3]!, out var args));
                Assert.Equal([expected++, padding], args);
            }
        }
        // At least one call must have arrived, or the order was never tested, and not all of them,
        // or bob was never cut off.
        Assert.InRange(expected, 1, Calls - 1);
    }

    /// <summary>Kestrel's bound on connections counts the door's own as well as those it hands on.</summary>
    [Fact]
    public async Task Kestrels_connection_limit_bounds_room_connections_and_plain_ones_together()
    {
        // Starts the service directly, because the limit is set on Kestrel's options through the
        // builder, which this class's Start does not offer.
        await using var service = await ServiceApp.Start(b => b.Services.Configure<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>(o => o.Limits.MaxConcurrentConnections = 3),
            "--Accounts:HashIterations", "1");
        var token = (await service.SignUp()).token;
        // The sign-up's own connection is one of the three until the client lets it go.
        service.http.Dispose();
        // The count drops only after the client has closed its connection; going on earlier would
        // leave fewer than three places for the connections below.
        await Until(() => Door(service).openConnections == 0);
        await using var room = await Upgraded(service, token);
        await Handshake(room);
        await using var plain = await Hand.Open(service);
        await plain.Write("GET /nothing-here HTTP/1.1\r\nHost: x\r\n\r\n");
        // HTTP/1.1 keeps the connection open after the answer, so it still holds its place.
        Assert.StartsWith("HTTP/1.1 404", await plain.Head());
        await using var third = await Upgraded(service, token);
        // The two room connections and the plain one fill the limit, so the fourth is ended
        // without having sent a byte. The room count below takes in only the first two kinds' room
        // side, hence 2.
        Assert.Equal(3, Door(service).openConnections);
        await using var fourth = await Hand.Open(service);
        Assert.True(await fourth.Ended());
        Assert.Equal(2, Door(service).openRoomConnections);
    }

    [Fact]
    public async Task With_no_socket_threads_room_connections_go_through_kestrel_as_before()
    {
        await using var service = await Start("--Rooms:SocketThreads", "0");
        // With zero threads the door is not registered at all, so the upgrade can only be served
        // by Kestrel.
        Assert.Null(service.services.GetService<RoomDoor>());
        var token = (await service.SignUp()).token;
        await using var hub = service.RoomConnection(token, messagePack: true);
        var welcome = new TaskCompletionSource<string>();
        hub.On<string>(ToClient.Welcome, id => welcome.TrySetResult(id));
        await hub.StartAsync();
        // InvokeAsync waits for the completion, so a failed request would throw here instead of
        // leaving the welcome to time out.
        await hub.InvokeAsync("Hello", "1").WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Matches("^[0-9a-f]{32}$", await welcome.Task.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    /// <summary>Two windows racing to start the local service: the one that finds the port taken ends with its own code.</summary>
    [Fact]
    public async Task A_second_service_on_a_taken_port_ends_with_the_code_that_says_so()
    {
        await using var service = await Start();
        // A data directory of its own leaves the port as the only thing the two services compete
        // for.
        var dir = Directory.CreateTempSubdirectory("threemill-door-").FullName;
        try
        {
            // The taken port has to come back as a return value; an exception, or a service that
            // keeps running for 30 seconds, fails the test.
            var code = await ServiceHost.RunAsync(["--urls", service.url.ToString().TrimEnd('/'), "--DataDir", dir]).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(2, code);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Drops every message before the wanted one, and also those behind it in the same frame, so
    /// successive calls must ask for targets in the order they arrive.
    /// </summary>
    internal static async Task<object?[]> Next(Hand hand, string target)
    {
        while (await hand.Frame() is { } frame)
            foreach (var m in Unframe(frame.payload))
                if (Convert.ToInt32(m[0]) == 1 && (string)m[3]! == target) return m;
        throw new InvalidOperationException($"the connection closed before {target}");
    }

    // The next frame, or null once the stream ended, however the service ended it.
    internal static async Task<(byte opcode, bool fin, byte[] payload)?> FrameOrReset(Hand hand)
    {
        try
        {
            return await hand.Frame();
        }
        catch (SocketException)
        {
            return null;
        }
    }

    internal static async Task Until(Func<bool> condition)
    {
        // Checks before the first delay, so a condition already met costs nothing, and gives up
        // after 200 waits of 25 ms, about five seconds. The assertion looks once more after the
        // last wait.
        for (var i = 0; i < 200 && !condition(); i++) await Task.Delay(25);
        Assert.True(condition());
    }
}
