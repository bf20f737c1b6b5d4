using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Accounts;

/// <summary>
/// Every request that reaches a test service, as "METHOD /path", taken from the service's own routing events. Two
/// identical writes look the same in the tree, and a request the service refuses leaves no mail, so only this shows
/// how often the game asked.
/// </summary>
public sealed class RequestLog : IObserver<KeyValuePair<string, object?>>, IDisposable
{
    const string Matched = "Microsoft.AspNetCore.Routing.EndpointMatched";

    readonly ConcurrentQueue<string> seen = new();
    readonly IDisposable subscription;

    public RequestLog(TestService service)
    {
        var listener = service.Services.GetRequiredService<DiagnosticListener>();
        subscription = listener.Subscribe(this, name => name == Matched);
    }

    public int Count(string method, string path) => seen.Count(r => r == $"{method} {path}");

    public int CountStartingWith(string prefix) => seen.Count(r => r.StartsWith(prefix, StringComparison.Ordinal));

    public void OnNext(KeyValuePair<string, object?> e)
    {
        if (e.Key == Matched && e.Value is HttpContext http) seen.Enqueue($"{http.Request.Method} {http.Request.Path}");
    }

    public void OnCompleted() { }

    public void OnError(Exception error) { }

    public void Dispose() => subscription.Dispose();
}
