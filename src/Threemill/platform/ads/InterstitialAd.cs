namespace Threemill.Platform;

/// <summary>
/// A full-screen advert: load, then show once; its close control appears after a short wait. Events: opening when
/// it goes on show, closed when the player closes it. Destroying it takes it off the screen without an event.
/// </summary>
public sealed class InterstitialAd : FullScreenAd
{
    readonly AdService ads;
    public readonly string adUnitId;
    Task<AdCreative>? pending;
    bool loaded;

    public event Action? opening;
    public event Action? closed;

    internal InterstitialAd(AdService ads, string adUnitId)
    {
        this.ads = ads;
        this.adUnitId = adUnitId;
    }

    public bool destroyed { get; private set; }

    public bool showing => ads.covering == this;

    public override bool closable => showing && shownFor >= AdLayout.CloseDelay;

    public void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        pending = ads.client.LoadAsync(adUnitId);
    }

    /// <summary>Loaded and not shown yet.</summary>
    public bool IsLoaded() => loaded && !destroyed;

    public void Show()
    {
        if (!IsLoaded() || ads.covering is not null) return;
        loaded = false;
        shownFor = 0;
        ads.covering = this;
        ads.Count(creative!);
        ads.Raise(opening, h => ((Action)h)());
    }

    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        loaded = false;
        pending = null;
        if (showing) ads.covering = null;
        ads.Forget(this);
    }

    internal override void Close()
    {
        if (!showing) return;
        ads.covering = null;
        ads.Raise(closed, h => ((Action)h)());
    }

    internal void Poll()
    {
        if (pending is not { IsCompleted: true } t) return;
        pending = null;
        if (t.IsCompletedSuccessfully)
        {
            creative = t.Result;
            loaded = true;
        }
        else ads.log.Info($"interstitial not loaded: {t.Exception?.GetBaseException().Message ?? "canceled"}");
    }
}
