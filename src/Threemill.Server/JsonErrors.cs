using Threemill.Server.Hosting;
using Threemill.Server.Storage;

namespace Threemill.Server;

/// <summary>Every failure a caller sees is {"error": "..."}: 4xx for what the caller can fix, 5xx only for our own trouble.</summary>
public static class JsonErrors
{
    /// <summary>What a 503 asks the caller to wait before trying again: a database restart or a failover takes seconds.</summary>
    public const string RetryAfterSeconds = "2";

    public static IApplicationBuilder UseJsonErrors(this IApplicationBuilder app)
    {
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                var (status, message) = e switch
                {
                    ClientError client => (client.Status, client.Message),
                    BadHttpRequestException bad => (bad.StatusCode, bad.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the request body is too large" : "the request is malformed"),
                    StorageException => (StatusCodes.Status503ServiceUnavailable, "the change could not be stored; try again"),
                    _ when Database.IsUnavailable(e) => (StatusCodes.Status503ServiceUnavailable, "the service's database cannot be reached; try again"),
                    _ => (StatusCodes.Status500InternalServerError, "internal error"),
                };
                ServiceMetrics.Errors.Add(1, new KeyValuePair<string, object?>("kind", status == StatusCodes.Status503ServiceUnavailable ? "database" : status >= 500 ? "internal" : "client"));
                if (status == StatusCodes.Status503ServiceUnavailable && Database.IsConnectionLost(e))
                {
                    context.RequestServices.GetRequiredService<Database>().ConnectionLost();
                }
                if (status == StatusCodes.Status503ServiceUnavailable)
                {
                    // Expected while the database restarts or a link is down: one line, not a stack per request.
                    context.RequestServices.GetRequiredService<ILogger<ClientError>>().LogWarning("Request {Path} answered 503: {Error}", context.Request.Path, e.Message);
                }
                else if (status >= 500)
                {
                    context.RequestServices.GetRequiredService<ILogger<ClientError>>().LogError(e, "Request {Path} failed", context.Request.Path);
                }
                context.Response.Clear();
                context.Response.StatusCode = status;
                if (status == StatusCodes.Status503ServiceUnavailable)
                {
                    context.Response.Headers.RetryAfter = RetryAfterSeconds;
                }
                await context.Response.WriteAsJsonAsync(new { error = message });
            }
            catch (Exception e) when (context.RequestAborted.IsCancellationRequested && e is ClientError or OperationCanceledException)
            {
                // The caller went away before its refusal was ready (a guess given up in its queue, say): there is
                // no one to answer, and nothing of ours to log, so a caller dropping requests at will writes no log.
            }
        });
        app.UseStatusCodePages(async status =>
        {
            var response = status.HttpContext.Response;
            var message = response.StatusCode switch
            {
                StatusCodes.Status404NotFound => "not found",
                StatusCodes.Status405MethodNotAllowed => "method not allowed",
                StatusCodes.Status401Unauthorized => "sign-in required",
                StatusCodes.Status403Forbidden => "permission denied",
                _ => "the request could not be handled",
            };
            await response.WriteAsJsonAsync(new { error = message });
        });
        return app;
    }

    public static IApplicationBuilder UseIdleTracking(this IApplicationBuilder app)
    {
        var tracker = app.ApplicationServices.GetRequiredService<IdleTracker>();
        // A request in flight is use for as long as it lasts, which covers WebSocket and long-polling connections too.
        app.Use(async (context, next) =>
        {
            tracker.BeginRequest();
            try
            {
                await next(context);
            }
            finally
            {
                tracker.EndRequest();
            }
        });
        return app;
    }
}
