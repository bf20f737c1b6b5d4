namespace Threemill.Platform;

/// <summary>
/// A banner at the bottom of the screen. It belongs to the app, not to a screen: once shown it stays over every
/// screen until it is hidden or destroyed. A banner whose load failed is never drawn.
/// </summary>
public sealed class BannerView
{
    readonly AdService ads;
    public readonly string adUnitId;
    public readonly AdSize size;
    public readonly AdPosition position;
    Task<AdCreative>? pending;
    bool hidden;
    bool counted;

    internal BannerView(AdService ads, string adUnitId, AdSize size, AdPosition position)
    {
        this.ads = ads;
        this.adUnitId = adUnitId;
        this.size = size;
        this.position = position;
    }

    /// <summary>The advert it holds once loaded.</summary>
    public AdCreative? creative { get; private set; }

    public bool destroyed { get; private set; }

    /// <summary>Drawn: loaded, not hidden, not destroyed.</summary>
    public bool visible => !destroyed && !hidden && creative is not null;

    public void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        pending = ads.client.LoadAsync(adUnitId);
    }

    public void Show() => hidden = false;

    public void Hide() => hidden = true;

    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        pending = null;
        ads.Forget(this);
    }

    internal void Poll()
    {
        if (pending is { IsCompleted: true } t)
        {
            pending = null;
            if (t.IsCompletedSuccessfully)
            {
                creative = t.Result;
                counted = false;
            }
            else ads.log.Info($"banner not loaded: {t.Exception?.GetBaseException().Message ?? "canceled"}");
        }
        if (visible && !counted)
        {
            counted = true;
            ads.Count(creative!);
        }
    }
}
