using Roadwise.Engine.Core;
using Roadwise.Game.Player;

namespace Roadwise.Game.Platform;

/// <summary>
/// The game's advert requests. A bought removal of adverts stops the banner, interstitial and splash; a
/// rewarded video stays, since the player asks for it.
/// </summary>
public static class Ads
{
    public static bool Removed => SaveManager.instance.IsAlive() && SaveManager.instance.isRemovedAds;

    public static void ShowBanner()
    {
        if (!Removed) PublisherSdk.Current.ShowBanner("1");
    }

    public static void HideBanner() => PublisherSdk.Current.HideBanner();

    public static void ShowInterstitial()
    {
        if (!Removed) PublisherSdk.Current.ShowInterstitial();
    }

    public static void ShowSplash()
    {
        if (!Removed) PublisherSdk.Current.ShowSplash();
    }

    /// <summary>The callback gets "1" when the video was watched to the end.</summary>
    public static void ShowRewardedVideo(Action<string> onResult) => PublisherSdk.Current.ShowRewardedVideo(onResult);
}
