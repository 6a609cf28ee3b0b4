using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.UI;

namespace Roadwise.Game.Menu;

/// <summary>
/// The settings panel of the main menu: the control type buttons with their sliding marker, the play scenes'
/// frame rate with its own marker, the sound slider, the steering sliders (sensitivity, keyboard steering
/// speed, the pad's dead zone) and the way to the key page. The values live in Prefs; play scenes read them
/// when they start.
/// </summary>
public class Settings : Component
{
    public const float LeftSteerX = -50, RightSteerX = 50, ArrowX = 150, TiltX = 250;

    public const float FrameRate30X = -130, FrameRate60X = 0, FrameRateDisplayX = 130;

    public int controlIndex;

    /// <summary>Marks the chosen frame rate; a panel without the frame-rate row leaves it unset.</summary>
    public RectTransform? frameRateBox;

    private Action<float>? sliderChanged;

    /// <summary>The panel's two pages: the settings themselves, and the keys.</summary>
    public GameObject? generalPage, keysPage;

    public Slider? sensitivitySlider, keySpeedSlider, deadZoneSlider;
    public Text? sensitivityText, keySpeedText, deadZoneText;

    private Action<float>? sensitivityChanged, keySpeedChanged, deadZoneChanged;

    protected override void Start()
    {
        Init();
        // Wired here, after Init has set the stored value, so opening the panel writes nothing.
        sliderChanged ??= _ => SliderSound();
        UIMenu.instance?.soundSlider.OnValueChanged.AddListener(sliderChanged);
        sensitivitySlider?.OnValueChanged.AddListener(sensitivityChanged ??= v => ChooseSensitivity(v));
        keySpeedSlider?.OnValueChanged.AddListener(keySpeedChanged ??= v => ChooseKeySpeed(v));
        deadZoneSlider?.OnValueChanged.AddListener(deadZoneChanged ??= v => ChooseDeadZone(v));
    }

    // Each opening starts on the settings page, whatever page the panel was closed on.
    protected override void OnEnable() => ShowGeneral();

    protected override void OnDestroy()
    {
        if (sliderChanged is not null && UIMenu.instance.IsAlive()) UIMenu.instance.soundSlider.OnValueChanged.RemoveListener(sliderChanged);
        if (sensitivityChanged is not null) sensitivitySlider?.OnValueChanged.RemoveListener(sensitivityChanged);
        if (keySpeedChanged is not null) keySpeedSlider?.OnValueChanged.RemoveListener(keySpeedChanged);
        if (deadZoneChanged is not null) deadZoneSlider?.OnValueChanged.RemoveListener(deadZoneChanged);
    }

    public void Init()
    {
        var menu = UIMenu.instance!;
        controlIndex = (int)ControlType.Stored;
        menu.soundSlider.SetValueWithoutNotify(Prefs.GetFloat(ControlType.MusicPrefKey, 1f, 0f, 1f));
        AudioListener.Volume = menu.soundSlider.Value;
        Utilities.MoveX(menu.settingsBox, MarkerX(controlIndex));
        if (frameRateBox is not null) Utilities.MoveX(frameRateBox, FrameRateMarkerX(FrameRate.Stored));
        sensitivitySlider?.SetValueWithoutNotify(SteeringPrefs.Sensitivity);
        keySpeedSlider?.SetValueWithoutNotify(SteeringPrefs.KeySpeed);
        deadZoneSlider?.SetValueWithoutNotify(SteeringPrefs.DeadZone);
        ShowSteeringValues();
    }

    public void OpenKeys()
    {
        if (keysPage is null) return;
        generalPage?.SetActive(false);
        keysPage.SetActive(true);
        SoundManager.instance?.PlayButtonSound();
    }

    public void CloseKeys()
    {
        ShowGeneral();
        SoundManager.instance?.PlayButtonSound();
    }

    private void ShowGeneral()
    {
        keysPage?.SetActive(false);
        generalPage?.SetActive(true);
    }

    // Stored in steps the player can see on the label, so a drag does not leave 1.0371 behind.
    public void ChooseSensitivity(float value)
    {
        SteeringPrefs.StoreSensitivity(Step(value, 20, SteeringPrefs.MinSensitivity, SteeringPrefs.MaxSensitivity));
        ShowSteeringValues();
    }

    public void ChooseKeySpeed(float value)
    {
        SteeringPrefs.StoreKeySpeed(Step(value, 20, SteeringPrefs.MinKeySpeed, SteeringPrefs.MaxKeySpeed));
        ShowSteeringValues();
    }

    public void ChooseDeadZone(float value)
    {
        SteeringPrefs.StoreDeadZone(Step(value, 100, SteeringPrefs.MinDeadZone, SteeringPrefs.MaxDeadZone));
        ShowSteeringValues();
    }

    // Divided by the whole number of steps per unit, so 0.33 is the float nearest 0.33, as the file shows it.
    private static float Step(float value, int stepsPerUnit, float min, float max)
        => Math.Clamp(MathF.Round(value * stepsPerUnit) / stepsPerUnit, min, max);

    private void ShowSteeringValues()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        if (sensitivityText is not null) sensitivityText.Content = "×" + SteeringPrefs.Sensitivity.ToString("0.00", c);
        if (keySpeedText is not null) keySpeedText.Content = "×" + SteeringPrefs.KeySpeed.ToString("0.00", c);
        if (deadZoneText is not null) deadZoneText.Content = (SteeringPrefs.DeadZone * 100f).ToString("0", c) + "%";
    }

    public static float MarkerX(int controlType) => ControlTypePrefs.FromStored(controlType) switch
    {
        ControlType.Tilt => TiltX,
        ControlType.Arrows => ArrowX,
        ControlType.RightWheel => RightSteerX,
        _ => LeftSteerX,
    };

    public static float FrameRateMarkerX(int frameRate) => frameRate switch
    {
        FrameRate.Low => FrameRate30X,
        FrameRate.Display => FrameRateDisplayX,
        _ => FrameRate60X,
    };

    public void FrameRate30() => ChooseFrameRate(FrameRate.Low);
    public void FrameRate60() => ChooseFrameRate(FrameRate.Standard);
    public void FrameRateDisplay() => ChooseFrameRate(FrameRate.Display);

    private void ChooseFrameRate(int frameRate)
    {
        if (frameRateBox is not null) Utilities.MoveX(frameRateBox, FrameRateMarkerX(frameRate));
        FrameRate.Store(frameRate);
        SoundManager.instance?.PlayButtonSound();
    }

    public void LeftSteer() => Choose(ControlType.LeftWheel);
    public void RightSteer() => Choose(ControlType.RightWheel);
    public void Arrow() => Choose(ControlType.Arrows);
    public void Tilt() => Choose(ControlType.Tilt);

    public void SliderSound()
    {
        float volume = UIMenu.instance!.soundSlider.Value;
        Prefs.SetFloat(ControlType.MusicPrefKey, volume);
        AudioListener.Volume = volume;
    }

    private static void Choose(ControlType controlType)
    {
        Utilities.MoveX(UIMenu.instance!.settingsBox, MarkerX((int)controlType));
        ControlType.Store(controlType);
        SoundManager.instance?.PlayButtonSound();
    }
}
