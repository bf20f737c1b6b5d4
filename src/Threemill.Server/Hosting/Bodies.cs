/*
 * Reads a request body into memory under a byte limit and turns it into an object, with oversized
 * and malformed input both raised as ClientError. ReadJsonAsync chains the two steps, which can
 * also be called separately.
 */
using System.Text.Json;

namespace Threemill.Server.Hosting;

/// <summary>Request bodies are read up to a limit, so an oversized one is refused with 413 before it is parsed.</summary>
public static class Bodies
{
    private static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);

    public static async Task<byte[]> ReadAsync(HttpRequest request, int limit)
    {
        // A chunked request has no length; null compares as false here and the loop enforces the
        // limit.
        if (request.ContentLength > limit)
        {
            throw ClientError.TooLarge(limit);
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            // Checked before storing: with a limit of 10, 8 bytes plus 2 pass and 8 plus 3 are
            // refused.
            if (buffer.Length + read > limit)
            {
                throw ClientError.TooLarge(limit);
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public static T Deserialize<T>(byte[] body) where T : class
    {
        try
        {
            // The JSON literal null parses without error but yields no object.
            return JsonSerializer.Deserialize<T>(body, Options) ?? throw ClientError.BadRequest("the body must be a JSON object");
        }
        catch (JsonException e)
        {
            throw ClientError.BadRequest($"the body is not the JSON object expected: {e.Message}");
        }
    }

    public static async Task<T> ReadJsonAsync<T>(HttpRequest request, int limit) where T : class =>
        Deserialize<T>(await ReadAsync(request, limit).ConfigureAwait(false));
}
