/*
 * Drives the store's purchases and the adverts through the real menu scene, from a button click to
 * the save file, the SDK's request log and the advert views. Purchases are checked by loading the
 * saved data again, and lasting effects by restarting on the same data folder. Advert calls go
 * through Ads to the SDK, whose events make ADManager show or hide its views. ADManager outlives
 * scene loads, so tests may hold on to it and its views while scenes change.
 */
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.Menu;
using Roadwise.Game.Platform;
using Roadwise.Game.Player;
using Roadwise.Game.Scenes;

namespace Roadwise.Game.Tests.Menu;

public class ShopAndAdvertTests
{
    [Fact]
    public void EachPackGrantsAgainSavesAtOnceAndSaysSo()
    {
        using var f = new MenuFixture();
        f.Click("MenuDown/Store");
        f.Click("StorePopUp/HighPack/Buy");
        // Reads the file instead of the store in memory, which proves that the purchase was
        // written without a separate save step.
        Assert.Equal(750_000, SaveGame.Load(Constants.gameDataFile, new GameData()).playerMoney);
        Assert.Equal(Color.FromBytes(50, 255, 0), f.Menu.moneyText.Color); // the up pulse
        f.Click("StorePopUp/HighPack/Buy");
        Assert.Equal(1_500_000, SaveGame.Load(Constants.gameDataFile, new GameData()).playerMoney);
        Assert.Equal($"{1_500_000:n0}", f.Menu.moneyText.Content);
        var info = f.Menu.popUps[UIMenu.InfoPopUp];
        Assert.True(info.GameObject.ActiveSelf);
        Assert.Equal("Purchased 750,000", info.GetComponentInChildren<Text>(includeInactive: true)!.Content);

        f.Click("StorePopUp/MidPack/Buy");
        f.Click("StorePopUp/LowPack/Buy");
        // 1,500,000 from two high packs, plus 300,000 for the middle pack and 150,000 for the low
        // one.
        Assert.Equal(1_950_000, f.Store.playerMoney);
        Assert.Equal("Purchased 150,000", info.GetComponentInChildren<Text>(includeInactive: true)!.Content);
    }

    [Fact]
    public void RemovedAdvertsAreSavedAndStopAllButTheRewardedVideo()
    {
        using var f = new MenuFixture();
        f.Click("MenuDown/Store");
        f.Click("StorePopUp/RemoveAds/Buy");
        Assert.Equal("Removed Ads", f.Menu.popUps[UIMenu.InfoPopUp].GetComponentInChildren<Text>(includeInactive: true)!.Content);
        Assert.True(SaveGame.Load(Constants.gameDataFile, new GameData()).isRemovedAds);

        f.Restart();
        Assert.True(f.Store.isRemovedAds);
        // Drops whatever the restart itself requested, so the list below holds just the five calls
        // that follow.
        f.Sdk.Requests.Clear();
        Ads.ShowBanner();
        Ads.ShowInterstitial();
        Ads.ShowSplash();
        Ads.HideBanner();
        Ads.ShowRewardedVideo(_ => { });
        // The banner, interstitial and splash never reach the SDK once adverts are removed; hiding
        // a banner and the rewarded video still do.
        Assert.Equal(["hide banner", "video"], f.Sdk.Requests);
    }

    [Fact]
    public void TheRemoveAdsCardShowsItIsBoughtNowAndAfterARestart()
    {
        using var f = new MenuFixture();
        var buy = f.Node("StorePopUp/RemoveAds/Buy").GetComponent<Button>()!;
        Assert.Equal("获取", buy.GetComponentInChildren<Text>(includeInactive: true)!.Content);
        f.Click("MenuDown/Store");
        f.Click("StorePopUp/RemoveAds/Buy");
        // Checks the button found before the purchase as well as the one at the same path now, so
        // the change must show on the card already open.
        foreach (var card in new[] { buy, f.Node("StorePopUp/RemoveAds/Buy").GetComponent<Button>()! })
        {
            Assert.Equal(InAppPurchase.BoughtCaption, card.GetComponentInChildren<Text>(includeInactive: true)!.Content);
            Assert.False(card.Interactable);
        }
        f.Restart();
        // The restart builds a new world, so the button has to be looked up again.
        buy = f.Node("StorePopUp/RemoveAds/Buy").GetComponent<Button>()!;
        Assert.Equal(InAppPurchase.BoughtCaption, buy.GetComponentInChildren<Text>(includeInactive: true)!.Content);
        Assert.False(buy.Interactable);
        Assert.Equal("获取", f.Node("StorePopUp/HighPack/Buy").GetComponentInChildren<Text>(includeInactive: true)!.Content); // packs sell again and again
    }

    [Theory]
    [InlineData("PausePanel/Card/Menu")]
    [InlineData("PausePanel/Card/Garage")]
    [InlineData(null)] // the window closes
    public void ABannerAskedForInAPlaySceneIsHiddenWhenTheSceneIsLeft(string? leaveBy)
    {
        using var f = new MenuFixture();
        // Fetched before the scene changes; the reference stays good because the advert manager
        // survives scene loads.
        var banner = ADManager.instance!.banner;
        f.Click("MenuDown/Go");
        f.Click("SelectMode/Drift");
        f.Step(3);
        Ads.ShowBanner();
        Assert.True(banner.ActiveSelf);
        // With no path to click, the loop is shut down instead, and the SDK's request log is
        // checked in place of the view.
        if (leaveBy is null)
        {
            f.Host.Loop.Shutdown();
            Assert.Contains("hide banner", f.Sdk.Requests);
            return;
        }
        // Escape brings up the pause panel, which holds the buttons named by the test data.
        f.PressEscape();
        f.Click(leaveBy);
        f.Settle();
        Assert.Equal(GameScenes.MenuScene, SceneManager.ActiveBuildIndex);
        Assert.False(banner.ActiveSelf);
    }

    [Theory]
    [InlineData(-1)]                  // straight into the menu
    [InlineData(FreeDriveScenes.Drift)] // a play scene opened first, with no menu before it
    public void TheStoredVolumeAppliesAsTheMenuAndEveryPlaySceneStart(int first)
    {
        // A plain GameFixture is used because MenuFixture would load the menu at once, leaving no
        // way to open a play scene first. The preference is stored before any scene starts.
        using var game = new GameFixture();
        Prefs.SetFloat(ControlType.MusicPrefKey, 0.3f);
        GameScenes.Register(game.Host.Loop);
        if (first >= 0)
        {
            game.Host.Load(first);
            game.Step();
            Assert.Equal(0.3f, AudioListener.Volume, 3);
            // Put back to full so that the next scene has to apply the stored 0.3 itself; a value
            // left over from the previous scene would hide a missing step.
            AudioListener.Volume = 1f;
        }
        game.Host.Load(GameScenes.MenuScene);
        game.Step();
        Assert.Equal(0.3f, AudioListener.Volume, 3);
        AudioListener.Volume = 1f;
        game.Host.Load(FreeDriveScenes.City);
        game.Step();
        Assert.Equal(0.3f, AudioListener.Volume, 3);
    }

    [Fact]
    public void AdvertEventsShowAndHideTheirViews()
    {
        using var f = new MenuFixture();
        var ads = ADManager.instance!;
        // This order is the order of the flags in each expected array below: banner, interstitial,
        // video, big native, splash.
        GameObject[] views = [ads.banner, ads.inter, ads.video, ads.bigNative, ads.splash];
        bool[] Shown() => [.. views.Select(v => v.ActiveSelf)];
        Assert.All(views, v => Assert.False(v.ActiveSelf));

        var sdk = PublisherSdk.Current;
        sdk.HideBanner(); // hiding a hidden banner leaves it hidden
        // A return to the game with no advert open must leave the views as they are.
        sdk.Events.Dispatch(SdkEventKind.ReturnToGame);
        Assert.Equal([false, false, false, false, false], Shown());
        Ads.ShowBanner();
        Assert.Equal("1", f.Sdk.LastBannerArgument);
        Ads.ShowInterstitial();
        sdk.ShowBigNative();
        Assert.Equal([true, true, false, true, false], Shown());
        Ads.HideBanner();
        Ads.ShowSplash();
        Assert.Equal([false, true, false, true, true], Shown());

        f.Click("Interstitial/Card/Close");
        f.Click("BigNative/Card/Close");
        f.Host.StepSeconds(2.6f, 0.02f); // the splash leaves by itself
        Assert.All(views, v => Assert.False(v.ActiveSelf));
    }

    [Fact]
    public void OneAdvertManagerServesTheWholeProcessAndLeavesTheSdkWhenDestroyed()
    {
        using var f = new MenuFixture();
        var first = ADManager.instance!;
        f.Modes.ModeDrift();
        f.Step(3);
        f.Host.Load(GameScenes.MenuScene);
        f.Step();
        Assert.Same(first, ADManager.instance);
        Assert.Single(f.Host.FindObjectsOfType<ADManager>(includeInactive: true));
        // One listener, not two: the manager built by the second menu load must not stay
        // subscribed.
        Assert.Equal(1, f.Sdk.Events.ListenerCount(SdkEventKind.ShowVideo));

        EngineObject.Destroy(first.GameObject);
        // The destroyed manager unsubscribes by the time this frame has run.
        f.Step();
        foreach (var kind in Enum.GetValues<SdkEventKind>()) Assert.Equal(0, f.Sdk.Events.ListenerCount(kind));
    }

    [Theory]
    [InlineData(false, "1")]
    [InlineData(true, "0")]
    public void ARewardedVideoRunsAtLeastFourSecondsThenReports(bool closeEarly, string expected)
    {
        using var f = new MenuFixture();
        var view = ADManager.instance!.video.GetComponent<VideoAdView>()!;
        // Below the four-second minimum, so the view must raise it; if one second were used, the
        // result would already be in at 3.9 seconds.
        view.seconds = 1f; // too short for a result panel's count-up to have finished
        string? result = null;
        Ads.ShowRewardedVideo(c => result = c);
        Assert.True(view.GameObject.ActiveSelf);
        Time.TimeScale = 0f; // the video plays in real time, even over a paused run
        f.Host.StepSeconds(3.9f, 0.02f);
        Assert.Null(result);
        // About 0.1 s of the four seconds is left, and the countdown rounds it up to 1.
        Assert.StartsWith("1 秒", view.countdownText.Content);
        // Closing at 3.9 s reports "0"; another 0.2 s passes the four-second mark and reports "1"
        // without a click.
        if (closeEarly) f.Click("Video/Close");
        else f.Host.StepSeconds(0.2f, 0.02f);
        Assert.Equal(expected, result);
        Assert.False(view.GameObject.ActiveSelf);
    }
}
