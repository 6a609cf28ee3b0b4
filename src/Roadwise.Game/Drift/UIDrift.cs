using System.Globalization;
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.Flow;
using Roadwise.Game.Platform;

namespace Roadwise.Game.Drift;

/// <summary>
/// The drift scene's screen: the clock, the running total of drift points, the current drift's points, the
/// multiplier, the grace indicator, the pause panel and the result panel.
/// </summary>
public class UIDrift : Component
{
    public static UIDrift? instance { get => registered.Value; set => registered.Value = value; }
    private static readonly WorldStatic<UIDrift?> registered = new();

    public GameObject? pause;
    public GameObject? controlCanvas;
    public RectTransform background = null!;
    public RectTransform completed = null!;
    public RectTransform completedBtns = null!;
    public Text timeMin = null!;
    public Text timeSec = null!;
    public Text scoreTxt = null!;
    public Text bonusTxt = null!;
    public Text total = null!;
    public Text? instantDriftScoreText;
    public Text? totalDriftScoreText;
    public Text? X_MultiplierText;
    public Slider? driftLoseTimeSlider;
    public int totalDriftScore;
    public GameObject? driftScoreEffect;

    /// <summary>The play scene's pause state, shared with every other play scene; the panel is this HUD's.</summary>
    public PlaySceneExit? exit;

    // The texts are rewritten only when their number changes: no new string every frame of a drift.
    private int shownTotal = -1, shownInstant = -1;
    private int pausedOnFrame = -1;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        if (totalDriftScoreText is not null) totalDriftScoreText.Content = "0";
    }

    // Esc closes the panel here: the driving controls, which open it, are hidden while it shows.
    protected override void Update()
    {
        if (pause is null || !pause.ActiveSelf || pausedOnFrame == Time.FrameCount) return;
        if (KeyBindings.PausePressed()) Continue();
    }

    // However the scene is left, the banner it asked for goes with it.
    protected override void OnDestroy()
    {
        if (instance != this) return;
        Ads.HideBanner();
        // Registered per world, so a left scene must not stay reachable through it.
        instance = null;
    }

    public void OnDriftPointEarned(int realInstantScore, int instantScore)
    {
        totalDriftScore = (int)Math.Min((long)totalDriftScore + realInstantScore, int.MaxValue);
        if (totalDriftScoreText is not null && shownTotal != totalDriftScore)
        {
            shownTotal = totalDriftScore;
            totalDriftScoreText.Content = totalDriftScore.ToString(CultureInfo.InvariantCulture);
        }
        if (instantDriftScoreText is not null && shownInstant != instantScore)
        {
            shownInstant = instantScore;
            instantDriftScoreText.Content = instantScore.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Increase_X_MultiplierText(float multiplier, bool firstMultiplier)
    {
        if (X_MultiplierText is not null) X_MultiplierText.Content = MultiplierText(multiplier);
    }

    /// <summary>"x1.5": the same on every machine, and no float noise ("x1.5000001").</summary>
    public static string MultiplierText(float multiplier) => "x" + multiplier.ToString("G7", CultureInfo.InvariantCulture);

    public void SetDriftLooseTimeRadial(float value)
    {
        if (driftLoseTimeSlider is not { } slider) return;
        if (value > 0.95f)
        {
            if (slider.Value <= 0.98f) slider.Value = 1f;
        }
        else if (value < 0.05f)
        {
            if (slider.Value >= 0.02f) slider.Value = 0f;
        }
        else
        {
            slider.Value = value;
        }
    }

    public void Pause()
    {
        if (pause is null) return;
        if (exit is not null)
        {
            exit.Pause();
        }
        else
        {
            pause.SetActive(true);
            AudioListener.Pause = true;
            Time.TimeScale = 0f;
        }
        controlCanvas?.SetActive(false);
        pausedOnFrame = Time.FrameCount;
    }

    public void Continue()
    {
        if (pause is null || Time.TimeScale >= 1f) return;
        if (exit is not null)
        {
            exit.Resume();
        }
        else
        {
            pause.SetActive(false);
            AudioListener.Pause = false;
            Time.TimeScale = 1f;
        }
        controlCanvas?.SetActive(true);
    }

    public void Menu() => LeavePlay.ToMenu();

    public void Restart() => LeavePlay.Restart();

    public void OpenGarage() => LeavePlay.ToGarage();

}
