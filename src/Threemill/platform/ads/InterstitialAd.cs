namespace Threemill.Platform;

/// <summary>
/// A full-screen advert: load, then show once; its close control appears after a short wait. Events: opening when
/// it goes on show, closed when the player closes it. Destroying it takes it off the screen without an event.
/// </summary>
public sealed class InterstitialAd : FullScreenAd
{
    readonly AdService ads;
    public readonly string AdUnitId;
    Task<AdCreative>? pending;
    bool loaded;

    public event Action? Opening;
    public event Action? Closed;

    internal InterstitialAd(AdService ads, string adUnitId)
    {
        this.ads = ads;
        this.AdUnitId = adUnitId;
    }

    public bool Destroyed { get; private set; }

    public bool Showing => ads.Covering == this;

    public override bool Closable => Showing && ShownFor >= AdLayout.CloseDelay;

    public void LoadAd(AdRequest request)
    {
        if (Destroyed) return;
        pending = ads.Client.LoadAsync(AdUnitId);
    }

    /// <summary>Loaded and not shown yet.</summary>
    public bool IsLoaded() => loaded && !Destroyed;

    public void Show()
    {
        if (!IsLoaded() || ads.Covering is not null) return;
        loaded = false;
        ShownFor = 0;
        ads.Covering = this;
        ads.Count(Creative!);
        ads.Raise(Opening, h => ((Action)h)());
    }

    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        loaded = false;
        pending = null;
        if (Showing) ads.Covering = null;
        ads.Forget(this);
    }

    internal override void Close()
    {
        if (!Showing) return;
        ads.Covering = null;
        ads.Raise(Closed, h => ((Action)h)());
    }

    internal void Poll()
    {
        if (pending is not { IsCompleted: true } t) return;
        pending = null;
        if (t.IsCompletedSuccessfully)
        {
            Creative = t.Result;
            loaded = true;
        }
        else ads.Log.Info($"interstitial not loaded: {t.Exception?.GetBaseException().Message ?? "canceled"}");
    }
}
