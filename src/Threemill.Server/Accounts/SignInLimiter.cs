using System.Collections.Concurrent;
using Threemill.Server.Settings;

namespace Threemill.Server.Accounts;

/// <summary>
/// Counts failed sign-ins per address and per caller within a sliding window. Once either count is full, further
/// attempts are refused without looking at the password, so guessing costs the guesser time rather than the
/// service hashing work. Successful sign-ins are not counted: a busy shared address is no reason to lock players out.
/// </summary>
public sealed class SignInLimiter(ServiceOptions options, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Window> accounts = new();
    private readonly ConcurrentDictionary<string, Window> clients = new();
    private readonly TimeSpan span = TimeSpan.FromSeconds(Math.Max(1, options.Accounts.FailureWindowSeconds));

    public bool IsBlocked(string emailKey, string client)
    {
        var now = clock.GetUtcNow();
        return Count(accounts, emailKey, now) >= options.Accounts.MaxFailuresPerAccount
            || Count(clients, client, now) >= options.Accounts.MaxFailuresPerClient;
    }

    public void Failed(string emailKey, string client)
    {
        var now = clock.GetUtcNow();
        Add(accounts, emailKey, now);
        Add(clients, client, now);
    }

    public void Succeeded(string emailKey) => accounts.TryRemove(emailKey, out _);

    private int Count(ConcurrentDictionary<string, Window> windows, string key, DateTimeOffset now)
    {
        if (!windows.TryGetValue(key, out var window))
        {
            return 0;
        }
        lock (window)
        {
            window.Trim(now - span);
            return window.Failures.Count;
        }
    }

    private void Add(ConcurrentDictionary<string, Window> windows, string key, DateTimeOffset now)
    {
        if (windows.Count > 100_000)
        {
            Sweep(windows, now);
        }
        var window = windows.GetOrAdd(key, _ => new Window());
        lock (window)
        {
            window.Trim(now - span);
            window.Failures.Enqueue(now);
        }
    }

    private void Sweep(ConcurrentDictionary<string, Window> windows, DateTimeOffset now)
    {
        foreach (var (key, window) in windows)
        {
            lock (window)
            {
                window.Trim(now - span);
                if (window.Failures.Count == 0)
                {
                    windows.TryRemove(key, out _);
                }
            }
        }
    }

    private sealed class Window
    {
        public Queue<DateTimeOffset> Failures { get; } = new();

        public void Trim(DateTimeOffset before)
        {
            while (Failures.Count > 0 && Failures.Peek() <= before)
            {
                Failures.Dequeue();
            }
        }
    }
}
