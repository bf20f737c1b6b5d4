namespace Threemill.Platform;

public sealed partial class Device
{
    AdService? adService;

    /// <summary>This device's ad service (banners, interstitials and the shared rewarded video).</summary>
    public AdService ads => adService ??= new AdService(this, new AdClient(http!, serviceUrl ?? Nowhere, token));

    partial void BeginFrameAds(float dt) => adService?.BeginFrame(input, dt);
}
