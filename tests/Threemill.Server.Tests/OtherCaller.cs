namespace Threemill.Server.Tests;

/// <summary>
/// An HTTP client whose requests reach the service from another loopback address (127.0.0.2, ...), so a test can
/// play two callers on one machine.
/// </summary>
public static class OtherCaller
{
    public static HttpClient Client(ServiceApp service, string address) =>
        new(LoopbackCaller.From(address)) { BaseAddress = service.url };
}
