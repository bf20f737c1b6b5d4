/*
 * Starts a service for each test with the settings it needs and watches it through requests or
 * through the host's lifetime events. The lifetime tests turn the stop event into a task with
 * Stopped and compare it with a delay, so they take real seconds. The remaining tests look at
 * answers to requests, and at what happens when a second host is built on a folder in use.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Threemill.Server.Hosting;
using Threemill.Server.Settings;

namespace Threemill.Server.Tests;

/// <summary>The service as a process: health, local mode's outbox page and idle stop, one service per data folder.</summary>
public sealed class HostTests
{
    /// <summary>
    /// Gives a task that completes when the host begins to stop. If stopping has already begun,
    /// Register runs the callback at once, so a late call misses nothing.
    /// </summary>
    static Task Stopped(ServiceApp service)
    {
        var stopped = new TaskCompletionSource();
        service.services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(() => stopped.TrySetResult());
        return stopped.Task;
    }

    [Fact]
    public async Task Health_answers_ok()
    {
        await using var service = await ServiceApp.Start();
        Assert.Equal((HttpStatusCode.OK, "{\"status\":\"ok\"}"), await service.Send(HttpMethod.Get, "/health", null));
    }

    [Fact]
    public async Task In_local_mode_the_service_stops_itself_once_nothing_uses_it()
    {
        await using var service = await ServiceApp.Start("--Local=true", "--IdleShutdownSeconds=1");
        var stopped = Stopped(service);
        // WhenAny returns whichever task finishes first, so this fails if ten seconds pass before
        // the stop.
        Assert.Same(stopped, await Task.WhenAny(stopped, Task.Delay(TimeSpan.FromSeconds(10))));
    }

    [Fact]
    public async Task An_open_connection_keeps_the_local_service_up()
    {
        await using var service = await ServiceApp.Start("--Local=true", "--IdleShutdownSeconds=1");
        var tracker = service.services.GetRequiredService<IdleTracker>();
        tracker.BeginConnection();
        var stopped = Stopped(service);
        // Waits two and a half times the idle limit, so the open connection is what has to hold
        // the service up.
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        Assert.False(stopped.IsCompleted);
        // Ending the connection must let the stop go ahead, which shows that idle stopping was on
        // all the while.
        tracker.EndConnection();
        Assert.Same(stopped, await Task.WhenAny(stopped, Task.Delay(TimeSpan.FromSeconds(10))));
    }

    [Fact]
    public async Task A_standalone_service_does_not_stop_when_idle()
    {
        await using var service = await ServiceApp.Start("--IdleShutdownSeconds=1");
        var stopped = Stopped(service);
        // The idle limit is set but local mode is not, so twice the limit may pass without a stop.
        await Task.Delay(TimeSpan.FromSeconds(2));
        Assert.False(stopped.IsCompleted);
    }

    [Fact]
    public async Task The_outbox_page_lists_mails_with_their_links_in_local_mode_only()
    {
        await using var local = await ServiceApp.Start("--Local=true");
        var account = await local.SignUp("ivy@example.com");
        await local.Send(HttpMethod.Post, "/accounts/verification", account.token);
        var (status, page) = await local.Send(HttpMethod.Get, "/outbox", null);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("ivy@example.com", page);
        Assert.Contains($"<a href=\"{local.LinkFor("ivy@example.com")}\">", page);

        await using var hosted = await ServiceApp.Start();
        Assert.Equal(HttpStatusCode.NotFound, (await hosted.Send(HttpMethod.Get, "/outbox", null)).status);
    }

    [Fact]
    public async Task A_second_service_on_the_same_data_folder_gives_up()
    {
        await using var first = await ServiceApp.Start();
        // Port 0 asks the system for a free port, so a port clash cannot be the cause of the
        // failure.
        Assert.Throws<DataFolderInUseException>(() => ServiceHost.Build(["--urls", "http://127.0.0.1:0", "--DataDir", first.dataDir]));
        // The failed attempt must leave the first service working.
        Assert.Equal(HttpStatusCode.OK, (await first.Send(HttpMethod.Get, "/health", null)).status);
    }
}
