namespace Threemill.Platform;

/// <summary>
/// The device's ad service, backed by the game service's ad server: banners, interstitials and the one shared
/// rewarded video. Loads and service replies complete off the frame loop; each frame, before the screen's UI and
/// controllers, the service takes in what arrived, advances the advert on show, handles touches on it, and raises
/// the adverts' events, so every event reaches its listeners on the frame loop. While a full-screen advert is up it
/// takes every touch and key: the screen below sees none (as a phone's ad screen covers the game).
/// Use from the frame loop only.
/// </summary>
public sealed class AdService
{
    readonly Device device;
    internal readonly AdClient Client;
    readonly List<BannerView> live = new();
    readonly List<InterstitialAd> interstitials = new();
    Action<AdInitStatus>? initialised;
    bool bannerGesture;

    internal AdService(Device device, AdClient client)
    {
        this.device = device;
        this.Client = client;
        RewardedVideo = new RewardedVideo(this);
    }

    internal GameLog Log => device.Log;

    /// <summary>The one rewarded-video object of the app.</summary>
    public RewardedVideo RewardedVideo { get; }

    /// <summary>The full-screen advert on show (interstitial or rewarded video), if any.</summary>
    public FullScreenAd? Covering { get; internal set; }

    /// <summary>The banner drawn at the bottom: the last one shown that is loaded and not hidden or destroyed.</summary>
    public BannerView? Banner
    {
        get
        {
            for (var i = live.Count - 1; i >= 0; i--)
                if (live[i].Visible) return live[i];
            return null;
        }
    }

    /// <summary>Banners that exist (created and not destroyed), oldest first.</summary>
    public IReadOnlyList<BannerView> Banners => live;

    /// <summary>Gets the service ready; <paramref name="completion"/> hears about it on the next frame.</summary>
    public void Initialize(Action<AdInitStatus>? completion) => initialised += completion;

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new BannerView(this, adUnitId, size, position);
        live.Add(b);
        return b;
    }

    public InterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new InterstitialAd(this, adUnitId);
        interstitials.Add(ad);
        return ad;
    }

    internal void Forget(BannerView b) => live.Remove(b);

    internal void Forget(InterstitialAd ad) => interstitials.Remove(ad);

    /// <summary>Opens an advert's link in the player's browser and counts the click.</summary>
    internal void Click(AdCreative c)
    {
        if (!LinkOpener.IsWebLink(c.Link))
        {
            Log.Warning("advert link ignored: not a web address");
            return;
        }
        device.OpenLink(c.Link);
        _ = Client.CountAsync(c, click: true).ContinueWith(t => { _ = t.Exception; }, TaskScheduler.Default);
    }

    internal void Count(AdCreative c) =>
        _ = Client.CountAsync(c, click: false).ContinueWith(t => { _ = t.Exception; }, TaskScheduler.Default);

    /// <summary>Calls one listener of an advert event; a listener that throws is logged, and the others still hear it.</summary>
    internal void Raise(Delegate? handlers, Action<Delegate> call)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { call(h); }
            catch (Exception e) { Log.Error($"advert event handler failed: {e}"); }
        }
    }

    /// <summary>The frame's advert step (see the class comment).</summary>
    internal void BeginFrame(Input input, float dt)
    {
        input.Covered = false;
        input.TouchTaken = false;
        if (initialised is { } done)
        {
            initialised = null;
            Raise(done, h => ((Action<AdInitStatus>)h)(new AdInitStatus(true)));
        }
        foreach (var b in live.ToArray()) b.Poll();
        foreach (var ad in interstitials.ToArray()) ad.Poll();
        RewardedVideo.Poll();

        if (Covering is { } full)
        {
            full.Tick(dt);
            var touch = input.RawTouch;
            if (touch is { Phase: TouchPhase.Ended } t)
            {
                if (full.Closable && AdLayout.Inside(t.Position, (AdLayout.CloseCentre, new(AdLayout.CloseSize, AdLayout.CloseSize)))) full.Close();
                else if (full.Creative is { } c && AdLayout.Inside(t.Position, AdLayout.Picture(c))) Click(c);
            }
            else if (input.RawKeyDown(Key.Back) && full.Closable) full.Close();
            input.Covered = true;
            bannerGesture = false;
            return;
        }

        // A touch that begins on the banner belongs to the banner until it ends.
        if (input.RawTouch is not { } bt)
        {
            bannerGesture = false;
            return;
        }
        var shown = Banner;
        if (bt.Phase == TouchPhase.Began) bannerGesture = shown is not null && AdLayout.Inside(bt.Position, AdLayout.Banner(shown.Size));
        if (!bannerGesture) return;
        input.TouchTaken = true;
        if (bt.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            bannerGesture = false;
            if (bt.Phase == TouchPhase.Ended && shown is { Creative: { } c } && AdLayout.Inside(bt.Position, AdLayout.Banner(shown.Size))) Click(c);
        }
    }
}

/// <summary>An advert that covers the whole screen while on show.</summary>
public abstract class FullScreenAd
{
    /// <summary>The advert on show.</summary>
    public AdCreative? Creative { get; protected set; }

    /// <summary>Seconds since it went on show.</summary>
    public float ShownFor { get; protected set; }

    /// <summary>Whether its close control is up.</summary>
    public abstract bool Closable { get; }

    internal virtual void Tick(float dt) => ShownFor += dt;

    internal abstract void Close();
}
