using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.UI;

namespace Roadwise.Game.Menu;

/// <summary>
/// The settings panel of the main menu: the control type buttons with their sliding marker, the play scenes'
/// frame rate with its own marker, and the sound slider. The values live in Prefs; play scenes read them when
/// they start.
/// </summary>
public class Settings : Component
{
    public const float LeftSteerX = -50, RightSteerX = 50, ArrowX = 150, TiltX = 250;

    public const float FrameRate30X = -130, FrameRate60X = 0, FrameRateDisplayX = 130;

    public int controlIndex;

    /// <summary>Marks the chosen frame rate; a panel without the frame-rate row leaves it unset.</summary>
    public RectTransform? frameRateBox;

    private Action<float>? sliderChanged;

    protected override void Start()
    {
        Init();
        // Wired here, after Init has set the stored value, so opening the panel writes nothing.
        sliderChanged ??= _ => SliderSound();
        UIMenu.instance?.soundSlider.OnValueChanged.AddListener(sliderChanged);
    }

    protected override void OnDestroy()
    {
        if (sliderChanged is not null && UIMenu.instance.IsAlive()) UIMenu.instance.soundSlider.OnValueChanged.RemoveListener(sliderChanged);
    }

    public void Init()
    {
        var menu = UIMenu.instance!;
        controlIndex = (int)ControlType.Stored;
        menu.soundSlider.SetValueWithoutNotify(Prefs.GetFloat(ControlType.MusicPrefKey, 1f, 0f, 1f));
        AudioListener.Volume = menu.soundSlider.Value;
        Utilities.MoveX(menu.settingsBox, MarkerX(controlIndex));
        if (frameRateBox is not null) Utilities.MoveX(frameRateBox, FrameRateMarkerX(FrameRate.Stored));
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
