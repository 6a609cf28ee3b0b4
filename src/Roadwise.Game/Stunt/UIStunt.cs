using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.Flow;
using Roadwise.Game.Platform;

namespace Roadwise.Game.Stunt;

/// <summary>The stunt run's HUD: pause and its panel (continue, restart, menu, garage), the reset and the money label.</summary>
public class UIStunt : Component
{
    public static UIStunt? instance { get => registered.Value; set => registered.Value = value; }
    private static readonly WorldStatic<UIStunt?> registered = new();

    public const int MenuScene = 0;

    public GameObject? pause;
    public GameObject? controlCanvas;
    public Button? resetCarButton;
    public Text? moneyAnim;

    private int pausedFrame = -1;

    protected override void Awake()
    {
        if (instance.IsAlive())
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // However the run is left, its banner must not stay over the next scene.
        Ads.HideBanner();
    }

    public bool IsPaused => pause.IsAlive() && pause.ActiveSelf;

    // Esc (or Start) opens the panel through the controls' pause button; with the controls hidden while
    // paused, the same key closes it here. Not in the frame that opened it, or one press would do both.
    protected override void Update()
    {
        if (!IsPaused || Time.FrameCount == pausedFrame) return;
        if (KeyBindings.PausePressed()) Continue();
    }

    public void Pause()
    {
        if (!pause.IsAlive()) return;
        pause.SetActive(true);
        controlCanvas?.SetActive(false);
        AudioListener.Pause = true;
        Time.TimeScale = 0f;
        pausedFrame = Time.FrameCount;
    }

    public void Continue()
    {
        if (!pause.IsAlive() || Time.TimeScale >= 1f) return;
        pause.SetActive(false);
        controlCanvas?.SetActive(true);
        AudioListener.Pause = false;
        Time.TimeScale = 1f;
    }

    public void Menu() => LeavePlay.ToMenu();

    public void Restart() => LeavePlay.Restart();

    public void OpenGarage() => LeavePlay.ToGarage();
}
