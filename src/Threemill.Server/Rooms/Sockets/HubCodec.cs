/*
 * Translates between the bytes of a room connection and its messages, in the two encodings of
 * SignalR's hub protocol. A connection starts with ReadHandshake, which is JSON whichever encoding
 * is chosen and picks the codec by name. After that the codec's Read is called on the front of the
 * receive buffer: it fills a HubRequest, returns a HubFrame and reports how many bytes to drop.
 * The Write methods append one whole frame to the output. The codecs are shared single instances
 * without state per connection, and their working buffers belong to the thread.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using MessagePack;

namespace Threemill.Server.Rooms.Sockets;

/// <summary>What the front of a connection's receive buffer holds.</summary>
internal enum HubFrame
{
    /// <summary>Not a whole message yet.</summary>
    Incomplete,
    /// <summary>
    /// Also returned for an unknown name or arguments that do not fit; HubRequest.method and
    /// HubRequest.bound tell those cases apart.
    /// </summary>
    Invocation,
    Ping,
    Close,
    /// <summary>A message a server may be sent but has nothing to do with here (a completion, a cancel, ...).</summary>
    Ignored,
    /// <summary>A message over the size limit: the connection is closed.</summary>
    TooLarge,
}

/// <summary>The message just read: for an invocation its request (null for an unknown name) and arguments.</summary>
internal sealed class HubRequest
{
    /// <summary>
    /// After an invocation exactly one of this and the unknown name is null. The fields are only
    /// meaningful for the kind of frame just returned, since a read does not clear those of other
    /// kinds.
    /// </summary>
    public RoomRequests.Entry? method;
    /// <summary>The name asked for, only kept when it is unknown (for the error the client hears).</summary>
    public string? unknown;
    /// <summary>
    /// Null when the client sent no id, which in the hub protocol means it waits for no completion.
    /// </summary>
    public string? invocationId;
    /// <summary>The arguments matched the request's parameters in number and type.</summary>
    public bool bound;
    /// <summary>The error a client's close message came with.</summary>
    public string? closeError;
    /// <summary>
    /// Filled slot by slot while the arguments are still being checked, so after a failed match it
    /// can hold a mix of new and earlier values. Use it only when bound is true.
    /// </summary>
    public readonly HubArgs args = new();
    public readonly RecentStrings strings = new();
}

/// <summary>
/// One of the two message encodings a room connection may choose in its handshake. Both read requests into a
/// <see cref="HubRequest"/> and write the service's messages (invocations of the client's handlers, completions,
/// pings and the closing message) as whole frames into a buffer. Writing is safe from any number of threads.
/// </summary>
internal abstract class HubCodec
{
    /// <summary>
    /// Valid JSON escapes control characters inside strings, so the first raw 0x1e is always the
    /// end of a message and can be searched for without parsing.
    /// </summary>
    public const byte RecordSeparator = 0x1e;

    /// <summary>JSON as clients read it, without escaping quotes and the like for HTML.</summary>
    protected static readonly JsonWriterOptions Plain = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public abstract string name { get; }
    public abstract WebSocketMessageType frames { get; }

    /// <summary>Reads the message at the front of <paramref name="input"/>; <paramref name="consumed"/> bytes are done with.</summary>
    public abstract HubFrame Read(ReadOnlyMemory<byte> input, int maxMessage, HubRequest into, out int consumed);

    public abstract void WriteInvocation(IBufferWriter<byte> output, string target, object?[] args);
    /// <summary>
    /// A null error reports success; no result value is ever carried.
    /// </summary>
    public abstract void WriteCompletion(IBufferWriter<byte> output, string invocationId, string? error);
    public abstract void WritePing(IBufferWriter<byte> output);
    public abstract void WriteClose(IBufferWriter<byte> output, string? error, bool allowReconnect);

    /// <summary>
    /// The comparison is exact, so "JSON" in capitals finds nothing and gives null.
    /// </summary>
    public static HubCodec? Named(string name) =>
        name == MessagePackCodec.Instance.name ? MessagePackCodec.Instance
        : name == JsonCodec.Instance.name ? JsonCodec.Instance
        : null;

    /// <summary>
    /// The handshake request at the front of <paramref name="input"/>: false while it is not whole. The protocol is
    /// null (and <paramref name="error"/> says why) when the request cannot be used.
    /// </summary>
    public static bool ReadHandshake(ReadOnlySpan<byte> input, out int consumed, out HubCodec? codec, out string? error)
    {
        codec = null;
        error = null;
        consumed = 0;
        var end = input.IndexOf(RecordSeparator);
        // With consumed still 0, the caller can try again from the same first byte once more input
        // has arrived.
        if (end < 0) return false;
        // Set before parsing, so a refused request reports its length as well. Bytes after the
        // separator already belong to the first message.
        consumed = end + 1;
        string? protocol = null;
        int? version = null;
        try
        {
            var json = new Utf8JsonReader(input[..end]);
            if (!json.Read() || json.TokenType != JsonTokenType.StartObject) throw new InvalidDataException("Unexpected JSON Token Type. Expected a JSON Object.");
            // Properties may come in any order, and unknown ones are skipped with everything
            // nested in them. The loop ends at the object's closing brace.
            while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
            {
                var property = json.GetString();
                json.Read();
                if (property == "protocol") protocol = json.TokenType == JsonTokenType.String ? json.GetString() : throw new InvalidDataException("Expected 'protocol' to be of type String.");
                else if (property == "version") version = json.TokenType == JsonTokenType.Number ? json.GetInt32() : throw new InvalidDataException("Expected 'version' to be of type Integer.");
                else json.Skip();
            }
            if (protocol is null) throw new InvalidDataException("Missing required property 'protocol'.");
            if (version is null) throw new InvalidDataException("Missing required property 'version'.");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException)
        {
            // Unlike Read, which throws on malformed input, a bad handshake is a result: true with
            // a null codec, leaving the caller an error text to send with WriteHandshakeAnswer.
            error = "An unexpected error occurred during connection handshake. " + e.GetType().Name + ": " + e.Message;
            return true;
        }
        // Only version 1 is accepted. For protocol "json" with version 2 the lookup succeeds, but
        // the codec is set back to null below, so a codec that is not null always means the
        // handshake can be used.
        codec = Named(protocol);
        if (codec is null) error = $"The protocol '{protocol}' is not supported.";
        else if (version != 1)
        {
            error = $"The server does not support version {version} of the '{protocol}' protocol.";
            codec = null;
        }
        return true;
    }

    /// <summary>The handshake's answer: empty for yes, with the error for no.</summary>
    public static void WriteHandshakeAnswer(IBufferWriter<byte> output, string? error)
    {
        // Disposing the writer flushes it, which must happen before the separator is added. A yes
        // is the two characters {} followed by 0x1e.
        using (var json = new Utf8JsonWriter(output, Plain))
        {
            json.WriteStartObject();
            if (error is not null) json.WriteString("error", error);
            json.WriteEndObject();
        }
        output.GetSpan(1)[0] = RecordSeparator;
        output.Advance(1);
    }
}

/// <summary>
/// MessagePack: each message an array led by its type, behind a variable-length size (7 bits a byte, lowest
/// first). Requests are read straight off the receive buffer; a byte block argument stays where it is.
/// </summary>
internal sealed class MessagePackCodec : HubCodec
{
    public static readonly MessagePackCodec Instance = new();

    /// <summary>
    /// JsonCodec uses the same type numbers as plain literals, so a change here has to be made
    /// there too.
    /// </summary>
    const int InvocationType = 1, StreamItemType = 2, CompletionType = 3, StreamInvocationType = 4, CancelType = 5, PingType = 6, CloseType = 7, AckType = 8, SequenceType = 9;
    /// <summary>
    /// The kind of result in a completion: it decides whether a further element follows.
    /// </summary>
    const int ErrorResult = 1, VoidResult = 2;

    public override string name => "messagepack";
    public override WebSocketMessageType frames => WebSocketMessageType.Binary;

    // Each message is built here first, then copied in behind its size.
    [ThreadStatic] static ArrayBufferWriter<byte>? scratch;

    // [6] behind its size of 2.
    static readonly byte[] ping = [0x02, 0x91, PingType];

    /// <summary>
    /// Decodes the size prefix, checks it against the limit, and only then parses the body.
    /// Malformed input leaves as an exception, either InvalidDataException or one from the
    /// MessagePack reader; only arguments of the wrong type are tolerated, inside ReadInvocation.
    /// </summary>
    public override HubFrame Read(ReadOnlyMemory<byte> input, int maxMessage, HubRequest into, out int consumed)
    {
        consumed = 0;
        var span = input.Span;
        uint length = 0;
        var at = 0;
        while (true)
        {
            // The prefix itself may be cut off by the end of the buffer; nothing is consumed and
            // it is decoded again from its start next time.
            if (at >= span.Length) return HubFrame.Incomplete;
            // Five groups of 7 bits cover a 32-bit size, so a prefix that goes on to a sixth byte
            // is rejected.
            if (at == 5) throw new InvalidDataException("Messages over 2GB in size are not supported.");
            var b = span[at];
            // The bytes AC 02 give 44 from the first and 2 shifted left by 7, which is 256, from
            // the second: a body of 300 bytes.
            length |= (uint)(b & 0x7f) << (7 * at);
            at++;
            if ((b & 0x80) == 0) break;
        }
        // The limit covers prefix and body together. It is tested before the body has arrived, so
        // an oversized message is refused on its prefix alone instead of being buffered first.
        // Adding a uint and an int gives a long, so the sum cannot wrap.
        if (length + at > maxMessage) return HubFrame.TooLarge;
        if (span.Length - at < length) return HubFrame.Incomplete;
        // Taken from the prefix and not from how far the parser gets, so the next message is found
        // even when an unknown name or unfit arguments stop the parsing early. With the prefix AC
        // 02 it is 302.
        consumed = at + (int)length;
        // The reader sees this message only; a body that claims more elements than it holds runs
        // out of data instead of reading into the next message.
        var reader = new MessagePackReader(input.Slice(at, (int)length));
        var count = reader.ReadArrayHeader();
        if (count < 1) throw new InvalidDataException("A message needs at least its type.");
        var type = reader.ReadInt32();
        switch (type)
        {
            case InvocationType:
            case StreamInvocationType:
                // Read in full even for a stream invocation, because the refusal needs the
                // invocation id.
                ReadInvocation(ref reader, count, into);
                // Nothing here streams: a stream invocation is answered as a call that does not fit.
                if (type == StreamInvocationType) into.bound = false;
                return HubFrame.Invocation;
            case PingType:
                return HubFrame.Ping;
            case CloseType:
                // The error is optional: a close message of one element is accepted, and both a
                // missing and a nil error give null.
                into.closeError = count > 1 && !reader.TryReadNil() ? reader.ReadString() : null;
                return HubFrame.Close;
            case StreamItemType or CompletionType or CancelType or AckType or SequenceType:
                return HubFrame.Ignored;
            default:
                throw new InvalidDataException($"Invalid message type: {type}.");
        }
    }

    // [1, headers, invocation id or nil, target, [arguments], [stream ids]?]
    static void ReadInvocation(ref MessagePackReader reader, int count, HubRequest into)
    {
        if (count < 5) throw new InvalidDataException("An invocation has at least 5 parts.");
        var headers = reader.ReadMapHeader();
        // A map header counts pairs, so each header takes two skips, one for the key and one for
        // the value.
        for (var i = 0; i < headers * 2; i++) reader.Skip();
        into.invocationId = reader.TryReadNil() ? null : reader.ReadString();
        if (!reader.TryReadStringSpan(out var target))
        {
            if (reader.NextMessagePackType != MessagePackType.String) throw new InvalidDataException("An invocation's target is a string.");
            // Reached when the name's bytes are not in one contiguous piece; they are then
            // gathered into an array.
            target = reader.ReadStringSequence()!.Value.ToArray();
        }
        // Looked up by its UTF-8 bytes, so a known name needs no string; one is made only for an
        // unknown name.
        var method = into.method = RoomRequests.Find(target);
        into.unknown = method is null ? Encoding.UTF8.GetString(target) : null;
        // Assumed unfit until the last check has passed. The early returns and the catch below all
        // rely on this.
        into.bound = false;
        if (method is null) return;
        try
        {
            var n = reader.ReadArrayHeader();
            // The number of arguments must match exactly; there are no optional or defaulted ones.
            if (n != method.kinds.Length) return;
            var args = into.args;
            for (var i = 0; i < n; i++)
            {
                switch (method.kinds[i])
                {
                    case ArgKind.Text:
                        if (reader.TryReadNil()) args.SetText(i, null);
                        else if (reader.TryReadStringSpan(out var s)) args.SetText(i, into.strings.Get(s));
                        else args.SetText(i, reader.ReadString());
                        break;
                    case ArgKind.Int:
                        // The reader takes any integer encoding whose value fits and throws
                        // OverflowException otherwise. That is caught below, so 300 for a byte
                        // parameter leaves the request unbound.
                        args.SetNumber(i, reader.ReadInt32());
                        break;
                    case ArgKind.Byte:
                        args.SetNumber(i, reader.ReadByte());
                        break;
                    case ArgKind.Short:
                        args.SetNumber(i, reader.ReadInt16());
                        break;
                    case ArgKind.Bool:
                        args.SetNumber(i, reader.ReadBoolean() ? 1 : 0);
                        break;
                    case ArgKind.Blob:
                        if (reader.TryReadNil()) args.SetBlob(i, default);
                        else
                        {
                            var bytes = reader.ReadBytes()!.Value;
                            // In the usual single segment the block is a slice of the receive
                            // buffer and not a copy. It is valid only until that buffer is reused,
                            // so whoever keeps it longer has to copy it.
                            args.SetBlob(i, bytes.IsSingleSegment ? bytes.First : bytes.ToArray());
                        }
                        break;
                }
            }
            if (count > 5 && reader.ReadArrayHeader() > 0) return; // stream ids: no request takes a stream
            into.bound = true;
        }
        catch (Exception e) when (e is MessagePackSerializationException or OverflowException or EndOfStreamException or InvalidOperationException)
        {
            // Arguments of the wrong types: the request is answered as one that does not fit, the connection stays.
        }
    }

    public override void WriteInvocation(IBufferWriter<byte> output, string target, object?[] args)
    {
        var body = Scratch();
        var w = new MessagePackWriter(body);
        // Six parts: type, empty headers, nil for the invocation id, target, arguments and empty
        // stream ids. The nil id tells the client that no completion is expected.
        w.WriteArrayHeader(6);
        w.Write(InvocationType);
        w.WriteMapHeader(0);
        w.WriteNil();
        w.Write(target);
        w.WriteArrayHeader(args.Length);
        foreach (var a in args) Value(ref w, a);
        w.WriteArrayHeader(0);
        w.Flush();
        Copy(output, body);
    }

    public override void WriteCompletion(IBufferWriter<byte> output, string invocationId, string? error)
    {
        var body = Scratch();
        var w = new MessagePackWriter(body);
        // The error text is the fifth element and exists only with ErrorResult, so the array
        // header has to be chosen to match what is written below.
        w.WriteArrayHeader(error is null ? 4 : 5);
        w.Write(CompletionType);
        w.WriteMapHeader(0);
        w.Write(invocationId);
        w.Write(error is null ? VoidResult : ErrorResult);
        if (error is not null) w.Write(error);
        w.Flush();
        Copy(output, body);
    }

    /// <summary>
    /// The bytes never change, so they are copied out directly without the scratch buffer.
    /// </summary>
    public override void WritePing(IBufferWriter<byte> output) => output.Write(ping);

    public override void WriteClose(IBufferWriter<byte> output, string? error, bool allowReconnect)
    {
        var body = Scratch();
        var w = new MessagePackWriter(body);
        // The elements are positional, so a missing error is written as nil and the reconnect flag
        // is written even when false.
        w.WriteArrayHeader(3);
        w.Write(CloseType);
        if (error is null) w.WriteNil();
        else w.Write(error);
        w.Write(allowReconnect);
        w.Flush();
        Copy(output, body);
    }

    /// <summary>
    /// Writes one argument by its runtime type. The list is closed: a type not named here, such as
    /// uint or double, throws. JsonCodec.Value handles the same types, and a new one belongs in
    /// both, or a message would work in one encoding only.
    /// </summary>
    static void Value(ref MessagePackWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNil(); break;
            case string s: w.Write(s); break;
            case int i: w.Write(i); break;
            case bool b: w.Write(b); break;
            case byte b: w.Write(b); break;
            case short s: w.Write(s); break;
            case long l: w.Write(l); break;
            case byte[] bytes: w.Write(bytes); break;
            // The lent bytes are copied during the call, so this writer needs them to stay
            // unchanged only until it returns.
            case LentBytes lent: w.Write(lent.bytes.Span); break;
            case string[] all:
                w.WriteArrayHeader(all.Length);
                foreach (var s in all) w.Write(s);
                break;
            case int[] all:
                w.WriteArrayHeader(all.Length);
                foreach (var i in all) w.Write(i);
                break;
            case bool[] all:
                w.WriteArrayHeader(all.Length);
                foreach (var b in all) w.Write(b);
                break;
            default:
                // Thrown while the message is still in the scratch buffer, so nothing of it has
                // reached the output.
                throw new NotSupportedException($"a message argument of type {value.GetType().Name} has no writer");
        }
    }

    /// <summary>
    /// Hands out the thread's buffer, emptied but with its capacity kept. Resetting on the way in
    /// also drops what a message that threw halfway left behind. As there is one per thread, a
    /// message must be copied out before the next is begun.
    /// </summary>
    static ArrayBufferWriter<byte> Scratch()
    {
        var s = scratch ??= new ArrayBufferWriter<byte>(256);
        s.ResetWrittenCount();
        return s;
    }

    static void Copy(IBufferWriter<byte> output, ArrayBufferWriter<byte> body)
    {
        var length = body.WrittenCount;
        // Asks for the body plus the longest possible prefix, 5 bytes; only what was really used
        // is advanced over below.
        var span = output.GetSpan(length + 5);
        var at = 0;
        var rest = (uint)length;
        do
        {
            var b = (byte)(rest & 0x7f);
            rest >>= 7;
            // The high bit says that another byte follows. A length of 300 leaves 44 with 2 to
            // come, written as AC, then 02. The loop tests at its end, so a length of 0 would
            // still get its one byte.
            span[at++] = rest > 0 ? (byte)(b | 0x80) : b;
        }
        while (rest > 0);
        body.WrittenSpan.CopyTo(span[at..]);
        output.Advance(at + length);
    }
}

/// <summary>
/// JSON text: each message an object with a "type", ended by the record separator. Byte blocks travel as base64.
/// Kept for clients that choose it (the .NET client's default); it reads into new strings and arrays.
/// </summary>
internal sealed class JsonCodec : HubCodec
{
    public static readonly JsonCodec Instance = new();

    public override string name => "json";
    public override WebSocketMessageType frames => WebSocketMessageType.Text;

    /// <summary>
    /// A Utf8JsonWriter holds the state of the document it is writing, so threads cannot share one;
    /// each keeps its own and reuses it.
    /// </summary>
    [ThreadStatic] static Utf8JsonWriter? writer;

    /// <summary>
    /// Finds the end of the message, then reads its properties in whatever order they come.
    /// Arguments are only noted in this pass and are read by Bind in a second one. Malformed JSON,
    /// a missing type and an unknown type all end in InvalidDataException.
    /// </summary>
    public override HubFrame Read(ReadOnlyMemory<byte> input, int maxMessage, HubRequest into, out int consumed)
    {
        consumed = 0;
        var span = input.Span;
        var end = span.IndexOf(RecordSeparator);
        // Without a separator yet, the message will be at least one byte longer than what is here.
        // With a limit of 100, 100 bytes without one can only become 101 or more, so waiting is
        // pointless.
        if (end < 0) return span.Length >= maxMessage ? HubFrame.TooLarge : HubFrame.Incomplete;
        if (end + 1 > maxMessage) return HubFrame.TooLarge;
        consumed = end + 1;
        var message = span[..end];

        int? type = null;
        string? target = null;
        var hasArguments = false;
        // The request object may still hold the last message's values, and a property the client
        // leaves out would not overwrite them.
        into.invocationId = null;
        into.closeError = null;
        try
        {
            var json = new Utf8JsonReader(message);
            if (!json.Read() || json.TokenType != JsonTokenType.StartObject) throw new InvalidDataException("Unexpected JSON Token Type. Expected a JSON Object.");
            while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
            {
                var property = json.GetString();
                json.Read();
                switch (property)
                {
                    case "type": type = json.GetInt32(); break;
                    case "invocationId": into.invocationId = json.TokenType == JsonTokenType.Null ? null : json.GetString(); break;
                    case "target": target = json.GetString(); break;
                    case "error": into.closeError = json.TokenType == JsonTokenType.Null ? null : json.GetString(); break;
                    // The target may come after the arguments, and without it their types are
                    // unknown. Skipping still checks that they are well-formed JSON.
                    case "arguments": hasArguments = true; json.Skip(); break;
                    default: json.Skip(); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // The reader's different exceptions become the one type that the other malformed cases
            // here throw, with the cause kept inside.
            throw new InvalidDataException("Error reading JSON.", e);
        }
        switch (type)
        {
            case 1 or 4:
                if (target is null) throw new InvalidDataException("Missing required property 'target'.");
                var method = into.method = RoomRequests.Find(target);
                into.unknown = method is null ? target : null;
                // Bind runs only for a plain call (type 1) to a known name that brought arguments.
                // A stream invocation (type 4) therefore comes out unbound, as in the MessagePack
                // codec.
                into.bound = type == 1 && method is not null && hasArguments && Bind(message, method, into.args);
                return HubFrame.Invocation;
            case 6:
                return HubFrame.Ping;
            case 7:
                return HubFrame.Close;
            case 2 or 3 or 5 or 8 or 9:
                return HubFrame.Ignored;
            case null:
                throw new InvalidDataException("Missing required property 'type'.");
            default:
                throw new InvalidDataException($"Unknown message type: {type}");
        }
    }

    /// <summary>
    /// Reads the message a second time, now knowing the parameter types, and returns true only if
    /// each argument fits and none is missing or left over. A misfit is an answer and not an
    /// exception, so the connection can go on.
    /// </summary>
    static bool Bind(ReadOnlySpan<byte> message, RoomRequests.Entry method, HubArgs args)
    {
        var json = new Utf8JsonReader(message);
        try
        {
            json.Read();
            while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
            {
                var isArguments = json.ValueTextEquals("arguments"u8);
                json.Read();
                if (!isArguments)
                {
                    json.Skip();
                    continue;
                }
                if (json.TokenType != JsonTokenType.StartArray) return false;
                var i = 0;
                while (json.Read() && json.TokenType != JsonTokenType.EndArray)
                {
                    // Checked before the kind is looked up, so a surplus argument returns false
                    // instead of running past the end of the array.
                    if (i >= method.kinds.Length) return false;
                    var isNull = json.TokenType == JsonTokenType.Null;
                    switch (method.kinds[i])
                    {
                        case ArgKind.Text:
                            if (!isNull && json.TokenType != JsonTokenType.String) return false;
                            args.SetText(i, isNull ? null : json.GetString());
                            break;
                        case ArgKind.Int:
                            // TryGetInt32 throws on a token that is not a number, hence the token
                            // test first. A fraction such as 1.5, or a value out of range, returns
                            // false.
                            if (json.TokenType != JsonTokenType.Number || !json.TryGetInt32(out var n)) return false;
                            args.SetNumber(i, n);
                            break;
                        case ArgKind.Byte:
                            if (json.TokenType != JsonTokenType.Number || !json.TryGetByte(out var b)) return false;
                            args.SetNumber(i, b);
                            break;
                        case ArgKind.Short:
                            if (json.TokenType != JsonTokenType.Number || !json.TryGetInt16(out var s)) return false;
                            args.SetNumber(i, s);
                            break;
                        case ArgKind.Bool:
                            if (json.TokenType is not (JsonTokenType.True or JsonTokenType.False)) return false;
                            args.SetNumber(i, json.GetBoolean() ? 1 : 0);
                            break;
                        case ArgKind.Blob:
                            if (!isNull && json.TokenType != JsonTokenType.String) return false;
                            // Text that is not valid base64 throws FormatException, which the
                            // catch below turns into a request that does not fit.
                            args.SetBlob(i, isNull ? default : json.GetBytesFromBase64());
                            break;
                    }
                    i++;
                }
                // Too few arguments are caught here; too many already returned above.
                return i == method.kinds.Length;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
        }
        // Reached after a caught exception, or when the object ends without an arguments property.
        return false;
    }

    /// <summary>
    /// No invocationId is written, so the client sends no completion back.
    /// </summary>
    public override void WriteInvocation(IBufferWriter<byte> output, string target, object?[] args)
    {
        var json = Writer(output);
        json.WriteStartObject();
        json.WriteNumber("type", 1);
        json.WriteString("target", target);
        json.WriteStartArray("arguments");
        foreach (var a in args) Value(json, a);
        json.WriteEndArray();
        json.WriteEndObject();
        End(json, output);
    }

    public override void WriteCompletion(IBufferWriter<byte> output, string invocationId, string? error)
    {
        var json = Writer(output);
        json.WriteStartObject();
        json.WriteNumber("type", 3);
        json.WriteString("invocationId", invocationId);
        // Neither an error nor a result means success without a value, the counterpart of
        // VoidResult.
        if (error is not null) json.WriteString("error", error);
        json.WriteEndObject();
        End(json, output);
    }

    public override void WritePing(IBufferWriter<byte> output)
    {
        var json = Writer(output);
        json.WriteStartObject();
        json.WriteNumber("type", 6);
        json.WriteEndObject();
        End(json, output);
    }

    public override void WriteClose(IBufferWriter<byte> output, string? error, bool allowReconnect)
    {
        var json = Writer(output);
        json.WriteStartObject();
        json.WriteNumber("type", 7);
        if (error is not null) json.WriteString("error", error);
        // Properties are named here and not positional, so false can be left out; a client reads
        // its absence as false.
        if (allowReconnect) json.WriteBoolean("allowReconnect", true);
        json.WriteEndObject();
        End(json, output);
    }

    /// <summary>
    /// The JSON counterpart of MessagePackCodec.Value, with the same closed list of types. Both
    /// byte arrays and lent bytes become one base64 string, not an array of numbers.
    /// </summary>
    static void Value(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case int i: json.WriteNumberValue(i); break;
            case bool b: json.WriteBooleanValue(b); break;
            case byte b: json.WriteNumberValue(b); break;
            case short s: json.WriteNumberValue(s); break;
            case long l: json.WriteNumberValue(l); break;
            case byte[] bytes: json.WriteBase64StringValue(bytes); break;
            case LentBytes lent: json.WriteBase64StringValue(lent.bytes.Span); break;
            case string[] all:
                json.WriteStartArray();
                foreach (var s in all) json.WriteStringValue(s);
                json.WriteEndArray();
                break;
            case int[] all:
                json.WriteStartArray();
                foreach (var i in all) json.WriteNumberValue(i);
                json.WriteEndArray();
                break;
            case bool[] all:
                json.WriteStartArray();
                foreach (var b in all) json.WriteBooleanValue(b);
                json.WriteEndArray();
                break;
            default:
                throw new NotSupportedException($"a message argument of type {value.GetType().Name} has no writer");
        }
    }

    static Utf8JsonWriter Writer(IBufferWriter<byte> output)
    {
        var json = writer ??= new Utf8JsonWriter(output, Plain);
        // Points the reused writer at this call's output and clears its state, including that of a
        // message that threw before it was finished.
        json.Reset(output);
        return json;
    }

    static void End(Utf8JsonWriter json, IBufferWriter<byte> output)
    {
        // The writer holds back its last bytes until it is flushed. The separator goes to the
        // output directly, so without the flush first it would not land behind the JSON.
        json.Flush();
        output.GetSpan(1)[0] = RecordSeparator;
        output.Advance(1);
    }
}
