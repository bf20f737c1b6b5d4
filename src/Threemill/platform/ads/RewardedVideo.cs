namespace Threemill.Platform;

/// <summary>
/// The app's one rewarded video. Loaded for an ad unit, shown full-screen with a countdown; the game service hands
/// out a view ticket when it goes on show and, once the video has played its length, a receipt (<see cref="Receipt"/>),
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

    public event Action? Opened;
    public event Action<AdReward>? Rewarded;
    public event Action? Closed;

    internal RewardedVideo(AdService ads) => this.ads = ads;

    public bool Showing => ads.Covering == this;

    /// <summary>Set once this showing's receipt arrived.</summary>
    public bool Earned { get; private set; }

    /// <summary>The receipt of the last view that earned its reward, for the coin service; null before any.</summary>
    public string? Receipt { get; private set; }

    /// <summary>Whole seconds left on the countdown.</summary>
    public int Remaining => Creative is null ? 0 : Math.Max(0, (int)MathF.Ceiling(Creative.Seconds - ShownFor));

    /// <summary>The frame of the video to draw now.</summary>
    public int Frame => Creative is null ? 0 : (int)(ShownFor * AdLayout.VideoFps) % Math.Max(1, Creative.Frames);

    public override bool Closable => Showing && (Earned || over);

    public void LoadAd(AdRequest request, string adUnitId)
    {
        if (Showing) return;
        pending = ads.Client.LoadAsync(adUnitId);
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded || ads.Covering is not null) return;
        loaded = false;
        ShownFor = 0;
        Earned = false;
        over = false;
        ticket = null;
        receiptCall = null;
        endTries = 0;
        ads.Covering = this;
        ticketCall = ads.Client.StartViewAsync(Creative!);
        ads.Raise(Opened, h => ((Action)h)());
    }

    internal override void Close()
    {
        if (!Showing) return;
        ads.Covering = null;
        ticketCall = null;
        receiptCall = null;
        ads.Raise(Closed, h => ((Action)h)());
    }

    internal void Poll()
    {
        if (pending is { IsCompleted: true } load)
        {
            pending = null;
            if (load.IsCompletedSuccessfully)
            {
                Creative = load.Result;
                loaded = true;
            }
            else ads.Log.Info($"rewarded video not loaded: {load.Exception?.GetBaseException().Message ?? "canceled"}");
        }
        if (ticketCall is { IsCompleted: true } started)
        {
            ticketCall = null;
            if (started.IsCompletedSuccessfully) ticket = started.Result;
            else ads.Log.Warning($"rewarded view not started: {started.Exception?.GetBaseException().Message ?? "canceled"}");
        }
        if (receiptCall is { IsCompleted: true } ended)
        {
            receiptCall = null;
            if (ended.IsCompletedSuccessfully)
            {
                Receipt = ended.Result;
                Earned = true;
                ads.Raise(Rewarded, h => ((Action<AdReward>)h)(new AdReward("coins", 5)));
            }
            else if (ended.Exception?.GetBaseException() is ServiceException { StatusCode: 409 } && endTries < MaxEndTries)
            {
                // This device's clock ran ahead of the service's: ask again a moment later.
                retryAt = ShownFor + EndRetryPause;
            }
            else
            {
                ads.Log.Warning($"rewarded view not rewarded: {ended.Exception?.GetBaseException().Message ?? "canceled"}");
                ticket = null;
            }
        }
    }

    internal override void Tick(float dt)
    {
        base.Tick(dt);
        if (Earned || Creative is null || ShownFor < Creative.Seconds) return;
        if (ticketCall is not null || receiptCall is not null) return;
        if (ticket is null || endTries >= MaxEndTries)
        {
            over = true;
            return;
        }
        if (ShownFor < retryAt) return;
        endTries++;
        receiptCall = ads.Client.EndViewAsync(ticket);
    }
}
