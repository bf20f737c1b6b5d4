/*
 * Cuts a running service off from PostgreSQL, checks how it answers meanwhile, then restores the
 * path and checks that it recovers with its data intact. InitializeAsync builds a chain of
 * database, relay and service, in that order because each needs the address of the one before, and
 * DisposeAsync takes it down in reverse. The test sends through its own Send where it needs the
 * whole response, such as the Retry-After header.
 */
using System.Net;
using System.Text.Json;
using Npgsql;

namespace Threemill.Server.Tests;

/// <summary>
/// A service whose PostgreSQL database goes away and comes back: it reaches the database through a relay the test
/// can cut (every connection dropped, nothing listening) and restore on the same port.
/// </summary>
public sealed class DatabaseOutageTests : IAsyncLifetime
{
    PostgresKit db = null!;
    DatabaseRelay relay = null!;
    ServiceApp service = null!;

    public async Task InitializeAsync()
    {
        db = await PostgresKit.Create();
        var target = new NpgsqlConnectionStringBuilder(db.ConnectionString);
        relay = new DatabaseRelay(target.Host!, target.Port);
        // Must come before the next connection string is built: the relay's Port is 0 until Open
        // has bound a free one.
        relay.Open();
        // Only host and port change; database name and credentials stay those of the real server.
        var through = new NpgsqlConnectionStringBuilder(db.ConnectionString) { Host = "127.0.0.1", Port = relay.Port };
        service = await ServiceApp.Start((Action<Microsoft.AspNetCore.Builder.WebApplicationBuilder>?)null, "--Data:Provider", "Postgres", "--Data:Postgres", through.ConnectionString);
    }

    public async Task DisposeAsync()
    {
        // The service goes first, while the relay can still carry whatever it sends to the
        // database as it stops.
        await service.DisposeAsync();
        relay.Dispose();
        await db.DisposeAsync();
    }

    [Fact]
    public async Task While_the_database_is_away_every_request_that_needs_it_hears_503_with_a_wait_and_the_service_recovers_by_itself()
    {
        var ann = await service.Player("ann", 50);
        Assert.Equal(HttpStatusCode.OK, (await service.Coin(ann, "welcome", "w1")).status);

        relay.Cut();
        // Held as delegates so that each request is sent only when the loop below calls it, after
        // the cut and one at a time. They mix reads and writes, with a token and without.
        var requests = new List<Func<Task<HttpResponseMessage>>>
        {
            () => Send(HttpMethod.Post, "/coins/welcome", ann.token, "{\"key\":\"w2\"}"),
            () => Send(HttpMethod.Get, "/coins/ledger?limit=5", ann.token, null),
            () => Send(HttpMethod.Put, $"/db/users/{ann.uid}/name1.json", ann.token, "\"anna\""),
            () => Send(HttpMethod.Get, $"/db/users/{ann.uid}.json", ann.token, null),
            () => Send(HttpMethod.Post, "/accounts/signin", null, JsonSerializer.Serialize(new { email = ann.email, password = "secret1" })),
            () => Send(HttpMethod.Post, "/accounts/signup", null, JsonSerializer.Serialize(new { email = "bob@example.com", password = "secret1" })),
        };
        foreach (var request in requests)
        {
            using var reply = await request();
            Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(2), reply.Headers.RetryAfter?.Delta);
            Assert.Contains("\"error\"", await reply.Content.ReadAsStringAsync());
        }

        relay.Open();
        // The pool's broken connections are found out and replaced by the next requests, without a restart.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Repeats a write that is harmless to repeat, as it sets the same name each time. Only 503
        // keeps the loop going, for up to 60 s; any other status ends it and is judged by the
        // assertion after it.
        HttpStatusCode status;
        do
        {
            using var reply = await Send(HttpMethod.Put, $"/db/users/{ann.uid}/name1.json", ann.token, "\"anna\"");
            status = reply.StatusCode;
        }
        while (status == HttpStatusCode.ServiceUnavailable && DateTime.UtcNow < deadline);
        Assert.Equal(HttpStatusCode.OK, status);
        // The welcome sent during the outage was never applied; sent again under its key it is applied once.
        Assert.Equal(HttpStatusCode.Conflict, (await service.Coin(ann, "welcome", "w2")).status);
        // A key that was already applied is answered 200 again, while w2, a new key after the
        // welcome was granted under w1, gets 409.
        Assert.Equal(HttpStatusCode.OK, (await service.Coin(ann, "welcome", "w1")).status);
        Assert.Equal("\"anna\"", (await service.Get(ann.token, $"users/{ann.uid}/name1")).body);
        // Both words must stand in the same log line, in this exact case, to count as a failed
        // request.
        Assert.DoesNotContain(service.logs.Lines, l => l.Contains("Request", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal));
        service.AssertBooksBalance();
    }

    /// <summary>
    /// A null token sends no Authorization header and a null body sends no content.
    /// </summary>
    Task<HttpResponseMessage> Send(HttpMethod method, string path, string? token, string? body)
    {
        var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        return service.http.SendAsync(request);
    }
}
