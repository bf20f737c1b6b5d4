namespace Threemill.Platform;

public sealed partial class Device
{
    AdService? adService;

    /// <summary>This device's ad service (banners, interstitials and the shared rewarded video).</summary>
    public AdService Ads => adService ??= new AdService(this, new AdClient(http!, ServiceUrl ?? Nowhere, Token));

    partial void BeginFrameAds(float dt) => adService?.BeginFrame(Input, dt);
}
