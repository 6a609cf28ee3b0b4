using Roadwise.Engine.Core;

namespace Roadwise.Game.Platform;

/// <summary>The client events the SDK raises for the game's own advert views, in the SDK's order.</summary>
public enum SdkEventKind
{
    ReturnToGame,
    ShowBanner,
    HideBanner,
    ShowInterstitial,
    ShowVideo,
    ShowBigNative,
    ShowSplash,
}

/// <summary>Receives client events it registered for; the parameters are whatever the SDK attached.</summary>
public interface ISdkEventListener
{
    void OnSdkEvent(SdkEventKind kind, IReadOnlyList<string> parameters);
}

/// <summary>
/// The publisher SDK as the game sees it: the player's login with its six notifications, the adverts, and
/// the client events that drive advert views. Every request returns at once; outcomes arrive later.
/// </summary>
public interface IPublisherSdk
{
    /// <summary>Each slot holds one handler; assigning replaces the one held before.</summary>
    Action? LoginSucceeded { get; set; }
    Action? LoginFailed { get; set; }
    Action? InitSucceeded { get; set; }
    Action? InitFailed { get; set; }
    Action? AccountSwitched { get; set; }
    Action? LoggedOut { get; set; }

    /// <summary>Kept by the game's handlers; the SDK only stores it. False when the process starts.</summary>
    bool IsLoggedIn { get; set; }

    SdkEventDispatcher Events { get; }

    void Login();
    void ShowBanner(string argument);
    void HideBanner();
    void ShowInterstitial();
    void ShowSplash();
    void ShowBigNative();

    /// <summary>Plays a rewarded video; <paramref name="onResult"/> gets "1" when it was watched to the end. A new request replaces an unanswered callback.</summary>
    void ShowRewardedVideo(Action<string> onResult);

    /// <summary>How a video view ends: "1" watched, any other code not.</summary>
    void ReportVideoResult(string code);
}

/// <summary>The SDK of the running world. The placeholder serves unless a host installs another.</summary>
public static class PublisherSdk
{
    private static readonly WorldStatic<IPublisherSdk> installed = new(static () => new PlaceholderSdk());

    public static IPublisherSdk Current
    {
        get
        {
            // The placeholder keeps time through the running world's frames.
            var current = installed.Value;
            if (current is PlaceholderSdk p && GameLoop.Current is { IsShutDown: false } loop)
                loop.GetService(_ => new SdkClock()).Sdk = p;
            return current;
        }
    }

    public static void Use(IPublisherSdk sdk) => installed.Value = sdk ?? throw new ArgumentNullException(nameof(sdk));

    /// <summary>A fresh placeholder for the running world, e.g. with adverts that load at once (tests).</summary>
    public static PlaceholderSdk Reset(float? adLoadSeconds = null, bool loginSucceeds = true)
    {
        var p = new PlaceholderSdk(adLoadSeconds, loginSucceeds);
        installed.Value = p;
        return p;
    }

    private sealed class SdkClock : IFrameSystem
    {
        public PlaceholderSdk? Sdk;

        public void OnInput() => Sdk?.Advance(Time.UnscaledDeltaTime);
    }
}

/// <summary>Registers listeners per event kind and hands each event to those registered for it.</summary>
public sealed class SdkEventDispatcher
{
    private static readonly IReadOnlyList<string> NoParameters = [];
    private readonly Dictionary<SdkEventKind, List<ISdkEventListener>> listeners = [];

    public void AddListener(SdkEventKind kind, ISdkEventListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.TryGetValue(kind, out var list)) listeners[kind] = list = [];
        if (!list.Contains(listener)) list.Add(listener);
    }

    public void RemoveListener(SdkEventKind kind, ISdkEventListener listener)
    {
        if (listeners.TryGetValue(kind, out var list)) list.Remove(listener);
    }

    public int ListenerCount(SdkEventKind kind) => listeners.TryGetValue(kind, out var list) ? list.Count : 0;

    public void Dispatch(SdkEventKind kind, IReadOnlyList<string>? parameters = null)
    {
        if (!listeners.TryGetValue(kind, out var list) || list.Count == 0) return;
        // A listener may unregister while it handles the event.
        foreach (var l in list.ToArray()) l.OnSdkEvent(kind, parameters ?? NoParameters);
    }
}
