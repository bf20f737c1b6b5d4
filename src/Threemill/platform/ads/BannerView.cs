namespace Threemill.Platform;

/// <summary>
/// A banner at the bottom of the screen. It belongs to the app, not to a screen: once shown it stays over every
/// screen until it is hidden or destroyed. A banner whose load failed is never drawn.
/// </summary>
public sealed class BannerView
{
    readonly AdService ads;
    public readonly string AdUnitId;
    public readonly AdSize Size;
    public readonly AdPosition Position;
    Task<AdCreative>? pending;
    bool hidden;
    bool counted;

    internal BannerView(AdService ads, string adUnitId, AdSize size, AdPosition position)
    {
        this.ads = ads;
        this.AdUnitId = adUnitId;
        this.Size = size;
        this.Position = position;
    }

    /// <summary>The advert it holds once loaded.</summary>
    public AdCreative? Creative { get; private set; }

    public bool Destroyed { get; private set; }

    /// <summary>Drawn: loaded, not hidden, not destroyed.</summary>
    public bool Visible => !Destroyed && !hidden && Creative is not null;

    public void LoadAd(AdRequest request)
    {
        if (Destroyed) return;
        pending = ads.Client.LoadAsync(AdUnitId);
    }

    public void Show() => hidden = false;

    public void Hide() => hidden = true;

    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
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
                Creative = t.Result;
                counted = false;
            }
            else ads.Log.Info($"banner not loaded: {t.Exception?.GetBaseException().Message ?? "canceled"}");
        }
        if (Visible && !counted)
        {
            counted = true;
            ads.Count(Creative!);
        }
    }
}
