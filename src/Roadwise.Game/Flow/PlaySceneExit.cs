using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Game.Controls;
using Roadwise.Game.Menu;
using Roadwise.Game.Platform;

namespace Roadwise.Game.Flow;

/// <summary>
/// The way back from a play scene: Esc (or the pad's Start) pauses and shows a small panel whose buttons go
/// on, return to the menu or open the garage there. Leaving always restores the clock and the sound first.
/// </summary>
public class PlaySceneExit : Component
{
    public GameObject pausePanel = null!;

    /// <summary>Off where a pause button already answers Esc and Start (the driving controls press it).</summary>
    public bool handlesBackKey = true;

    public bool IsPaused { get; private set; }

    protected override void Start() => SoundManager.ApplyStoredVolume();

    // However the scene is left (its buttons, a result panel, a restart, the window closing), a banner it
    // asked for must not stay over the next one.
    protected override void OnDestroy() => Ads.HideBanner();

    protected override void Update()
    {
        if (!handlesBackKey) return;
        if (KeyBindings.PausePressed()) Toggle();
    }

    public void Toggle()
    {
        if (IsPaused) Resume();
        else Pause();
    }

    public void Pause()
    {
        IsPaused = true;
        pausePanel.SetActive(true);
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
    }

    public void Resume()
    {
        IsPaused = false;
        pausePanel.SetActive(false);
        LeavePlay.Restore();
    }

    public void Menu() => LeavePlay.ToMenu();

    public void Garage() => LeavePlay.ToGarage();
}
