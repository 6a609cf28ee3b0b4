/*
 * Pins down how the placeholder SDK times and reports its adverts, videos and logins, and how its
 * dispatcher treats listeners. Each SDK test calls PublisherSdk.Reset first, because the current
 * SDK is shared by the process, and picks a load time that is either zero or crossed in measured
 * steps. Time reaches the SDK through the host's frames in one test and through Advance in
 * another.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Game.Platform;

namespace Roadwise.Game.Tests.Platform;

public class PlaceholderSdkTests
{
    /// <summary>
    /// Records the event kinds in the order they arrive; OnEvent lets a test act in the middle of a
    /// dispatch.
    /// </summary>
    private sealed class Listener : ISdkEventListener
    {
        public readonly List<SdkEventKind> Seen = [];
        public Action<SdkEventKind>? OnEvent;

        public void OnSdkEvent(SdkEventKind kind, IReadOnlyList<string> parameters)
        {
            Seen.Add(kind);
            OnEvent?.Invoke(kind);
        }
    }

    private static Listener ListenToAll(IPublisherSdk sdk)
    {
        var l = new Listener();
        foreach (var k in Enum.GetValues<SdkEventKind>()) sdk.Events.AddListener(k, l);
        return l;
    }

    [Fact]
    public void RequestsBeforeTheLoadWaitForItThenEachRaisesOneEventAsTheWorldRuns()
    {
        using var host = new HeadlessHost();
        PublisherSdk.Reset(adLoadSeconds: 0.5f);
        var sdk = PublisherSdk.Current;
        var l = ListenToAll(sdk);

        sdk.ShowBanner("1");
        sdk.ShowSplash();
        sdk.HideBanner(); // hiding needs nothing loaded
        Assert.Equal([SdkEventKind.HideBanner], l.Seen);

        host.Step(20, 0.02f); // 0.4 s
        Assert.Single(l.Seen);
        // Six more frames bring the total to 0.52 s, past the 0.5 s load, and the waiting requests
        // are raised in the order they were made.
        host.Step(6, 0.02f);
        Assert.Equal([SdkEventKind.HideBanner, SdkEventKind.ShowBanner, SdkEventKind.ShowSplash], l.Seen);

        // After the load a request raises its event at once, so no frame is stepped before the
        // count.
        sdk.ShowInterstitial();
        sdk.ShowInterstitial();
        Assert.Equal(2, l.Seen.Count(k => k == SdkEventKind.ShowInterstitial));
        Assert.Equal("1", ((PlaceholderSdk)sdk).LastBannerArgument);
    }

    [Fact]
    public void AVideoAnswersItsLatestCallbackOnceAndReturnsToTheGame()
    {
        var sdk = PublisherSdk.Reset(adLoadSeconds: 0);
        var l = ListenToAll(sdk);
        var results = new List<string>();
        sdk.ShowRewardedVideo(c => results.Add("first " + c));
        // Replaces the callback above, which is why "first 1" never appears in the results.
        sdk.ShowRewardedVideo(c => results.Add("second " + c));
        sdk.ReportVideoResult("1");
        sdk.ReportVideoResult("1"); // nobody waits any more
        Assert.Equal(["second 1"], results);
        // The second report finds no callback but still raises ReturnToGame, hence two of them.
        Assert.Equal([SdkEventKind.ShowVideo, SdkEventKind.ShowVideo, SdkEventKind.ReturnToGame, SdkEventKind.ReturnToGame], l.Seen);
    }

    [Fact]
    public void AVideoWithNoViewToPlayItIsReportedNotWatched()
    {
        var sdk = PublisherSdk.Reset(adLoadSeconds: 0);
        using var log = Log.Capture();
        string? result = null;
        // Nothing listens for ShowVideo here, so the SDK answers "0" itself and logs one error;
        // otherwise the caller would wait for ever.
        sdk.ShowRewardedVideo(c => result = c);
        Assert.Equal("0", result);
        Assert.Single(log.Errors);
    }

    [Theory]
    [InlineData(true, "init ok, login ok")]
    [InlineData(false, "init ok, login failed")]
    public void LoginReportsThroughTheNotificationsAfterTheLoad(bool succeeds, string expected)
    {
        var sdk = PublisherSdk.Reset(adLoadSeconds: 0.3f, loginSucceeds: succeeds);
        var said = new List<string>();
        sdk.InitSucceeded = () => said.Add("init ok");
        sdk.LoginSucceeded = () => said.Add("wrong handler");
        sdk.LoginSucceeded = () => said.Add("login ok"); // a slot holds one handler
        sdk.LoginFailed = () => said.Add("login failed");
        sdk.Login();
        sdk.Advance(0.2f);
        Assert.Empty(said);
        // Brings the total from 0.2 s to the full 0.3 s load, when both the init and the login
        // notifications arrive, in that order.
        sdk.Advance(0.1f);
        Assert.Equal(expected, string.Join(", ", said));
        Assert.False(sdk.IsLoggedIn); // the flag is the game's to keep
    }

    [Fact]
    public void AListenerMayLeaveWhileHandlingAndOnlyHearsItsOwnKinds()
    {
        var d = new SdkEventDispatcher();
        var a = new Listener();
        var b = new Listener();
        // Listener a removes itself during its first event, which changes the list while it is
        // being dispatched.
        a.OnEvent = k => d.RemoveListener(k, a);
        d.AddListener(SdkEventKind.ShowBanner, a);
        // Adding the same listener twice must not make it hear an event twice, and one removal
        // must be enough.
        d.AddListener(SdkEventKind.ShowBanner, a);
        d.AddListener(SdkEventKind.ShowBanner, b);
        d.Dispatch(SdkEventKind.ShowBanner);
        d.Dispatch(SdkEventKind.ShowBanner);
        d.Dispatch(SdkEventKind.HideBanner);
        Assert.Equal([SdkEventKind.ShowBanner], a.Seen);
        // b hears both banner events: a leaving mid-dispatch must not make the dispatcher skip it.
        Assert.Equal([SdkEventKind.ShowBanner, SdkEventKind.ShowBanner], b.Seen);
    }
}
