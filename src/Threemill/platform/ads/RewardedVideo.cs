namespace Threemill.Platform;

/// <summary>
/// The app's one rewarded video. Loaded for an ad unit, shown full-screen with a countdown; the game service hands
/// out a view ticket when it goes on show and, once the video has played its length, a receipt (<see cref="receipt"/>),
/// which the coin service pays on. Only then is the rewarded event raised and the close control shown; a view the service does not reward can be closed at the end of the countdown, without the event.
/// Events: opened, rewarded, closed.
/// </summary>
public sealed class RewardedVideo : FullScreenAd
{
    const int MaxEndTries = 10;
    const float EndRetryPause = 1f;

    readonly AdService ads;
    Task<AdCreative>? pending;
    Task<string>? ticketCall;
    Task<string>? receiptCall;
    string? ticket;
    bool loaded;
    bool over;
    int endTries;
    float retryAt;

    public event Action? opened;
    public event Action<AdReward>? rewarded;
    public event Action? closed;

    internal RewardedVideo(AdService ads) => this.ads = ads;

    public bool showing => ads.covering == this;

    /// <summary>Set once this showing's receipt arrived.</summary>
    public bool earned { get; private set; }

    /// <summary>The receipt of the last view that earned its reward, for the coin service; null before any.</summary>
    public string? receipt { get; private set; }

    /// <summary>Whole seconds left on the countdown.</summary>
    public int remaining => creative is null ? 0 : Math.Max(0, (int)MathF.Ceiling(creative.seconds - shownFor));

    /// <summary>The frame of the video to draw now.</summary>
    public int frame => creative is null ? 0 : (int)(shownFor * AdLayout.VideoFps) % Math.Max(1, creative.frames);

    public override bool closable => showing && (earned || over);

    public void LoadAd(AdRequest request, string adUnitId)
    {
        if (showing) return;
        pending = ads.client.LoadAsync(adUnitId);
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded || ads.covering is not null) return;
        loaded = false;
        shownFor = 0;
        earned = false;
        over = false;
        ticket = null;
        receiptCall = null;
        endTries = 0;
        ads.covering = this;
        ticketCall = ads.client.StartViewAsync(creative!);
        ads.Raise(opened, h => ((Action)h)());
    }

    internal override void Close()
    {
        if (!showing) return;
        ads.covering = null;
        ticketCall = null;
        receiptCall = null;
        ads.Raise(closed, h => ((Action)h)());
    }

    internal void Poll()
    {
        if (pending is { IsCompleted: true } load)
        {
            pending = null;
            if (load.IsCompletedSuccessfully)
            {
                creative = load.Result;
                loaded = true;
            }
            else ads.log.Info($"rewarded video not loaded: {load.Exception?.GetBaseException().Message ?? "canceled"}");
        }
        if (ticketCall is { IsCompleted: true } started)
        {
            ticketCall = null;
            if (started.IsCompletedSuccessfully) ticket = started.Result;
            else ads.log.Warning($"rewarded view not started: {started.Exception?.GetBaseException().Message ?? "canceled"}");
        }
        if (receiptCall is { IsCompleted: true } ended)
        {
            receiptCall = null;
            if (ended.IsCompletedSuccessfully)
            {
                receipt = ended.Result;
                earned = true;
                ads.Raise(rewarded, h => ((Action<AdReward>)h)(new AdReward("coins", 5)));
            }
            else if (ended.Exception?.GetBaseException() is ServiceException { StatusCode: 409 } && endTries < MaxEndTries)
            {
                // This device's clock ran ahead of the service's: ask again a moment later.
                retryAt = shownFor + EndRetryPause;
            }
            else
            {
                ads.log.Warning($"rewarded view not rewarded: {ended.Exception?.GetBaseException().Message ?? "canceled"}");
                ticket = null;
            }
        }
    }

    internal override void Tick(float dt)
    {
        base.Tick(dt);
        if (earned || creative is null || shownFor < creative.seconds) return;
        if (ticketCall is not null || receiptCall is not null) return;
        if (ticket is null || endTries >= MaxEndTries)
        {
            over = true;
            return;
        }
        if (shownFor < retryAt) return;
        endTries++;
        receiptCall = ads.client.EndViewAsync(ticket);
    }
}
