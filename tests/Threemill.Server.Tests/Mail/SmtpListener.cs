/*
 * Accepts SMTP clients on loopback and keeps their messages and logins for a test to read. The
 * constructor starts listening and sets off AcceptAll, which hands each connection to Serve on a
 * task of its own. Serve answers command by command and adds to the two lists, each guarded by a
 * lock on itself because connections and the test run on different threads. DisposeAsync ends the
 * accept loop but does not wait for connections still being served.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using MimeKit;

namespace Threemill.Server.Tests;

/// <summary>
/// A small SMTP server on 127.0.0.1 that takes every message it is given: enough of the protocol (EHLO, AUTH PLAIN,
/// MAIL, RCPT, DATA with dot-unstuffing, QUIT) for a real client to deliver through it.
/// </summary>
public sealed class SmtpListener : IAsyncDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Task accepting;
    readonly List<MimeMessage> messages = [];
    readonly List<string> logins = [];

    public SmtpListener()
    {
        listener.Start();
        accepting = AcceptAll();
    }

    /// <summary>
    /// The listener is created with port 0, so the system picks the number and it is known only
    /// after Start.
    /// </summary>
    public int port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public IReadOnlyList<MimeMessage> Messages
    {
        get
        {
            // Hands out a copy, so a test can go through it while Serve adds more.
            lock (messages) return [.. messages];
        }
    }

    public IReadOnlyList<string> Logins
    {
        get
        {
            lock (logins) return [.. logins];
        }
    }

    async Task AcceptAll()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Not awaited, so the next client can be accepted while this one is served.
                _ = Task.Run(() => Serve(client));
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        // Latin1 turns each byte into one character and back, so message bytes in any encoding
        // survive being read as lines.
        var reader = new StreamReader(stream, Encoding.Latin1);
        var writer = new StreamWriter(stream, Encoding.Latin1) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 localhost test ESMTP");
        while (await reader.ReadLineAsync() is { } line)
        {
            var verb = line.Split(' ')[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO":
                    // A hyphen after the code announces another line; the last line has a space.
                    await writer.WriteLineAsync("250-localhost");
                    await writer.WriteLineAsync("250-AUTH PLAIN");
                    await writer.WriteLineAsync("250 8BITMIME");
                    break;
                case "HELO":
                    await writer.WriteLineAsync("250 localhost");
                    break;
                case "AUTH":
                    var parts = line.Split(' ');
                    // A client may send its credentials on the AUTH line itself; if not, the 334
                    // reply asks for them on the next.
                    var initial = parts.Length > 2 ? parts[2] : null;
                    if (initial is null)
                    {
                        await writer.WriteLineAsync("334 ");
                        initial = await reader.ReadLineAsync();
                    }
                    // The decoded text is an identity, the user and the password, split by zero
                    // characters, so fields 1 and 2 are the login.
                    var fields = Encoding.UTF8.GetString(Convert.FromBase64String(initial!)).Split('\0');
                    lock (logins) logins.Add(fields[1] + ":" + fields[2]);
                    await writer.WriteLineAsync("235 2.7.0 accepted");
                    break;
                case "DATA":
                    await writer.WriteLineAsync("354 end with .");
                    var data = new StringBuilder();
                    // A lone dot ends the message. Clients double a dot that starts a line, so
                    // "..x" is stored as ".x".
                    while (await reader.ReadLineAsync() is { } body && body != ".")
                        data.Append(body.StartsWith("..") ? body[1..] : body).Append("\r\n");
                    var message = MimeMessage.Load(new MemoryStream(Encoding.Latin1.GetBytes(data.ToString())));
                    // Stored before the reply, so a client told of delivery can count on the
                    // message being in Messages.
                    lock (messages) messages.Add(message);
                    await writer.WriteLineAsync("250 2.0.0 queued");
                    break;
                case "QUIT":
                    await writer.WriteLineAsync("221 bye");
                    return;
                // MAIL, RCPT and other commands are accepted without a look at their arguments.
                default:
                    await writer.WriteLineAsync("250 ok");
                    break;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends the pending accept with the one exception AcceptAll catches;
        // another kind would come out of the await below.
        stop.Cancel();
        listener.Dispose();
        await accepting;
        stop.Dispose();
    }
}
