using Roadwise.Engine.Core;
using Roadwise.Engine.UI;

namespace Roadwise.Game.Platform;

/// <summary>
/// The game's side of the SDK's client events: shows or hides a placeholder advert view per event. One lives
/// for the process, so a splash asked for as a play scene loads stays on screen across the switch.
/// </summary>
public class ADManager : Component, ISdkEventListener
{
    public static ADManager? instance { get => live.Value; set => live.Value = value; }
    private static readonly WorldStatic<ADManager?> live = new();

    public GameObject banner = null!;
    public GameObject inter = null!;
    public GameObject video = null!;
    public GameObject bigNative = null!;
    public GameObject splash = null!;

    private static readonly SdkEventKind[] Heard =
        [SdkEventKind.ShowBanner, SdkEventKind.HideBanner, SdkEventKind.ShowInterstitial, SdkEventKind.ShowVideo, SdkEventKind.ShowBigNative, SdkEventKind.ShowSplash];

    private bool registered;

    protected override void Awake()
    {
        if (instance.IsAlive())
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        var events = PublisherSdk.Current.Events;
        foreach (var kind in Heard) events.AddListener(kind, this);
        registered = true;
    }

    protected override void OnDestroy()
    {
        if (!registered) return;
        var events = PublisherSdk.Current.Events;
        foreach (var kind in Heard) events.RemoveListener(kind, this);
        registered = false;
    }

    public void OnSdkEvent(SdkEventKind kind, IReadOnlyList<string> parameters)
    {
        switch (kind)
        {
            case SdkEventKind.ShowBanner: banner.SetActive(true); break;
            case SdkEventKind.HideBanner: banner.SetActive(false); break;
            case SdkEventKind.ShowInterstitial: inter.SetActive(true); break;
            case SdkEventKind.ShowVideo: video.SetActive(true); break;
            case SdkEventKind.ShowBigNative: bigNative.SetActive(true); break;
            case SdkEventKind.ShowSplash: splash.SetActive(true); break;
        }
    }
}

/// <summary>
/// The placeholder rewarded video: a countdown in real seconds (so a paused game still plays it) that reports
/// "1" when it runs out and "0" when closed early. It lasts at least 4 s, longer than a result panel's
/// count-up, so the total it multiplies is final.
/// </summary>
public class VideoAdView : Component
{
    public const float MinimumSeconds = 4f;
    public const string Watched = "1", ClosedEarly = "0";

    public float seconds = 5f;
    public Text countdownText = null!;
    public Image progressBar = null!;

    private float remaining;
    private int shownSeconds = -1;

    protected override void OnEnable()
    {
        seconds = MathF.Max(seconds, MinimumSeconds);
        remaining = seconds;
        shownSeconds = -1;
        Show();
    }

    protected override void Update()
    {
        remaining -= Time.UnscaledDeltaTime;
        if (remaining <= 0f)
        {
            Finish(Watched);
            return;
        }
        Show();
    }

    public void Close() => Finish(ClosedEarly);

    private void Finish(string code)
    {
        GameObject.SetActive(false);
        PublisherSdk.Current.ReportVideoResult(code);
    }

    private void Show()
    {
        // The label changes once a second, so the countdown makes no garbage in between.
        int whole = (int)MathF.Ceiling(MathF.Max(remaining, 0f));
        if (whole != shownSeconds && countdownText.IsAlive())
        {
            shownSeconds = whole;
            countdownText.Content = $"{whole} 秒后获得奖励";
        }
        if (progressBar.IsAlive()) progressBar.FillAmount = 1f - remaining / seconds;
    }
}

/// <summary>Hides its object after some real seconds: the placeholder splash leaves by itself.</summary>
public class HideAfter : Component
{
    public float seconds = 2.5f;
    private float left;

    protected override void OnEnable() => left = seconds;

    protected override void Update()
    {
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f) GameObject.SetActive(false);
    }
}
