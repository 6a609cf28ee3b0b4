using System.Globalization;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;

namespace Roadwise.Game.Platform;

/// <summary>
/// The SDK we ship: nothing goes over a network. Login is local and reports through the notifications after
/// a short delay; adverts become ready after a short load (setting "adLoadSeconds") and each request then
/// raises one client event, which the game's placeholder views answer.
/// </summary>
public sealed class PlaceholderSdk : IPublisherSdk
{
    public const float DefaultAdLoadSeconds = 0.5f;

    private readonly List<(float due, Action action)> pending = [];
    private readonly bool loginSucceeds;
    private Action<string>? videoResult;
    private float clock;

    public PlaceholderSdk(float? adLoadSeconds = null, bool loginSucceeds = true)
    {
        AdLoadSeconds = adLoadSeconds ?? ReadLoadSetting();
        this.loginSucceeds = loginSucceeds;
    }

    public Action? LoginSucceeded { get; set; }
    public Action? LoginFailed { get; set; }
    public Action? InitSucceeded { get; set; }
    public Action? InitFailed { get; set; }
    public Action? AccountSwitched { get; set; }
    public Action? LoggedOut { get; set; }
    public bool IsLoggedIn { get; set; }
    public SdkEventDispatcher Events { get; } = new();

    public float AdLoadSeconds { get; }
    public bool AdsReady => clock >= AdLoadSeconds;
    public int LoginRequests { get; private set; }
    public string? LastBannerArgument { get; private set; }

    /// <summary>Every advert request so far, by name, for tests and the log.</summary>
    public List<string> Requests { get; } = [];

    public void Login()
    {
        LoginRequests++;
        After(AdLoadSeconds, () =>
        {
            InitSucceeded?.Invoke();
            if (loginSucceeds) LoginSucceeded?.Invoke();
            else LoginFailed?.Invoke();
        });
    }

    /// <summary>What an account menu of a device SDK would do; the placeholder has none, so tests and scripts call these.</summary>
    public void SwitchAccount() => AccountSwitched?.Invoke();

    public void Logout() => LoggedOut?.Invoke();

    public void ShowBanner(string argument)
    {
        LastBannerArgument = argument;
        Request("banner", SdkEventKind.ShowBanner);
    }

    public void HideBanner() => Request("hide banner", SdkEventKind.HideBanner, needsLoad: false);
    public void ShowInterstitial() => Request("interstitial", SdkEventKind.ShowInterstitial);
    public void ShowSplash() => Request("splash", SdkEventKind.ShowSplash);
    public void ShowBigNative() => Request("big native", SdkEventKind.ShowBigNative);

    public void ShowRewardedVideo(Action<string> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        videoResult = onResult;
        Request("video", SdkEventKind.ShowVideo);
    }

    public void ReportVideoResult(string code)
    {
        var callback = videoResult;
        videoResult = null;
        callback?.Invoke(code);
        Events.Dispatch(SdkEventKind.ReturnToGame);
    }

    /// <summary>Moves the placeholder's own clock on by real seconds and runs what has come due.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0)) return;
        clock += seconds;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].due > clock) continue;
            var action = pending[i].action;
            pending.RemoveAt(i--);
            action();
        }
    }

    private void Request(string what, SdkEventKind kind, bool needsLoad = true)
    {
        Requests.Add(what);
        if (!needsLoad || AdsReady) Raise(kind);
        else After(AdLoadSeconds - clock, () => Raise(kind));
    }

    private void Raise(SdkEventKind kind)
    {
        // A video nobody can show must still answer, or the caller would wait for ever.
        if (kind == SdkEventKind.ShowVideo && Events.ListenerCount(kind) == 0)
        {
            Log.Error("sdk: no view can play the rewarded video; reporting it as not watched");
            ReportVideoResult("0");
            return;
        }
        Events.Dispatch(kind);
    }

    private void After(float seconds, Action action) => pending.Add((clock + MathF.Max(0f, seconds), action));

    private static float ReadLoadSetting()
    {
        var text = GameSettings.Get("adLoadSeconds", DefaultAdLoadSeconds.ToString(CultureInfo.InvariantCulture));
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s >= 0) return s;
        Log.Error($"setting adLoadSeconds '{text}' is not a number of seconds; using {DefaultAdLoadSeconds}");
        return DefaultAdLoadSeconds;
    }
}
