using System.Globalization;
using System.Text.Json;

namespace Threemill.Platform;

/// <summary>
/// The cloud database of the game service: one JSON tree, read and written by path. Each operation is a task that
/// completes, faults (with the service's error text as the message) or is canceled off the frame loop.
/// </summary>
public sealed class CloudDatabase
{
    internal readonly HttpClient Http;
    internal readonly Uri BaseUrl;
    internal readonly Func<string?> Token;

    public CloudDatabase(HttpClient http, Uri baseUrl, Func<string?> token)
    {
        this.Http = http;
        this.BaseUrl = baseUrl;
        this.Token = token;
        RootReference = new DatabaseReference(this, []);
    }

    public DatabaseReference RootReference { get; }

    /// <summary>A reference by path, "users/abc" or "admin098"; the same node as taking the children one at a time.</summary>
    public DatabaseReference GetReference(string path) => RootReference.Child(path);
}

public sealed class DatabaseReference
{
    readonly CloudDatabase db;
    readonly string[] keys;

    internal DatabaseReference(CloudDatabase db, string[] keys)
    {
        this.db = db;
        this.keys = keys;
    }

    public string Path => string.Join('/', keys);

    public string Key => keys.Length == 0 ? "" : keys[^1];

    public DatabaseReference Child(string name) => new(db, [.. keys, .. Split(name)]);

    public async Task<DataSnapshot> GetValueAsync()
    {
        var raw = await Send(HttpMethod.Get, null).ConfigureAwait(false);
        return new DataSnapshot(Key, raw == "null" ? null : raw);
    }

    public Task SetValueAsync(int value) => Send(HttpMethod.Put, value.ToString(CultureInfo.InvariantCulture));

    public Task SetValueAsync(string value) => Send(HttpMethod.Put, JsonText.Quote(value ?? ""));

    public Task SetRawJsonValueAsync(string json) => Send(HttpMethod.Put, json);

    /// <summary>Sets the node to raw JSON only if it does not exist yet: true when written, false when it was there.</summary>
    public async Task<bool> CreateRawJsonValueAsync(string json)
    {
        try
        {
            await Send(HttpMethod.Put, json, DbWire.IfAbsentQuery).ConfigureAwait(false);
            return true;
        }
        catch (ServiceException e) when (e.StatusCode == 409)
        {
            return false;
        }
    }

    /// <summary>
    /// Adds to an integer node on the service, atomically; a retry with the same key is applied once and answers
    /// the same new value.
    /// </summary>
    public async Task<long> IncrementAsync(long by, string idempotencyKey)
    {
        var body = JsonSerializer.Serialize(new IncrementRequest(by, idempotencyKey), JsonSerializerOptions.Web);
        var raw = await Send(HttpMethod.Post, body, DbWire.IncrementQuery).ConfigureAwait(false);
        return long.Parse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    Task<string> Send(HttpMethod method, string? json, string query = "")
    {
        var path = DbWire.PathOf(keys) + query;
        return ServiceCalls.SendAsync(db.Http, method, ServiceCalls.Url(db.BaseUrl, path), db.Token(), json);
    }

    internal static string[] Split(string path) => (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
}
