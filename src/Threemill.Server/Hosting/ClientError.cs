/*
 * Pairs an HTTP status with a message and is thrown from wherever a request proves wrong, as in
 * TreeValue.Parse. UseJsonErrors catches it and sends both unchanged, so the message must be fit
 * for the caller to read.
 */
namespace Threemill.Server.Hosting;

/// <summary>A request the caller got wrong; the message is shown to the caller as {"error": message}.</summary>
public sealed class ClientError(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    public static ClientError BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);
    public static ClientError Unauthorized(string message) => new(StatusCodes.Status401Unauthorized, message);
    /// <summary>
    /// Takes no message, so the answer does not say what was denied.
    /// </summary>
    public static ClientError Forbidden() => new(StatusCodes.Status403Forbidden, "permission denied");
    public static ClientError NotFound(string message) => new(StatusCodes.Status404NotFound, message);
    public static ClientError Conflict(string message) => new(StatusCodes.Status409Conflict, message);
    public static ClientError TooLarge(int limit) => new(StatusCodes.Status413PayloadTooLarge, $"the request body is larger than {limit} bytes");
    public static ClientError TooMany(string message) => new(StatusCodes.Status429TooManyRequests, message);
}
