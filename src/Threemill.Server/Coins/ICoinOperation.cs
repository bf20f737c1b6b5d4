using System.Text.Json;

namespace Threemill.Server.Coins;

/// <summary>
/// An operation a signed-in player asks for with POST /coins/{Name}. Each one is registered in DI
/// (services.AddSingleton&lt;ICoinOperation, ...&gt;()) and builds its change on <see cref="CoinService.ApplyAsync"/>
/// under the player's own key scope. The request is the whole JSON object of the request.
/// </summary>
public interface ICoinOperation
{
    string Name { get; }

    Task<CoinResult> RunAsync(string userId, string key, JsonElement request);
}

/// <summary>Reading the members of an operation's request, refusing with 400 when one is missing or of the wrong type.</summary>
public static class CoinRequest
{
    public static string RequireString(JsonElement request, string member, int maxLength = 200) =>
        request.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String
            && value.GetString() is { Length: > 0 } text && text.Length <= maxLength
            ? text
            : throw new CoinRefused(CoinRefusal.BadInput($"the request needs a \"{member}\" of 1 to {maxLength} characters"));

    public static long RequireInteger(JsonElement request, string member) =>
        request.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number)
            ? number
            : throw new CoinRefused(CoinRefusal.BadInput($"the request needs an integer \"{member}\""));
}
