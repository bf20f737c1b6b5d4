using Threemill.Server.Settings;

namespace Threemill.Server.Hosting;

/// <summary>
/// In local mode nobody stops the service by hand: the first game window started it, and it goes away on its own
/// once no window has used it for the configured time.
/// </summary>
public sealed class IdleShutdown(IdleTracker tracker, ServiceOptions options, IHostApplicationLifetime lifetime, ILogger<IdleShutdown> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Idle time counts from the moment the service listens: a slow start on a busy machine is not idleness,
        // and stopping the host while it still binds its port fails the start instead of ending the service.
        var started = new TaskCompletionSource();
        using (lifetime.ApplicationStarted.Register(() => started.TrySetResult()))
        {
            await started.Task.WaitAsync(stoppingToken).ConfigureAwait(false);
        }
        tracker.Touch();
        var limit = TimeSpan.FromSeconds(Math.Max(1, options.IdleShutdownSeconds));
        var period = TimeSpan.FromMilliseconds(Math.Clamp(limit.TotalMilliseconds / 4, 200, 5000));
        using var timer = new PeriodicTimer(period);
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
        {
            if (tracker.IdleFor >= limit)
            {
                log.LogInformation("No game has used the service for {Seconds} s; stopping", (int)limit.TotalSeconds);
                lifetime.StopApplication();
                return;
            }
        }
    }
}
