using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Game.Controls;
using Roadwise.Game.UI;

namespace Roadwise.Game.Menu;

/// <summary>
/// The settings panel of the main menu: the control type buttons with their sliding marker, and the sound
/// slider. Both values live in Prefs; play scenes read them when they start.
/// </summary>
public class Settings : Component
{
    public const float LeftSteerX = -50, RightSteerX = 50, ArrowX = 150, TiltX = 250;

    public int controlIndex;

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
        controlIndex = ControlType.Stored;
        menu.soundSlider.SetValueWithoutNotify(Prefs.GetFloat(ControlType.MusicPrefKey, 1f, 0f, 1f));
        AudioListener.Volume = menu.soundSlider.Value;
        Utilities.MoveX(menu.settingsBox, MarkerX(controlIndex));
    }

    public static float MarkerX(int controlType) => controlType switch
    {
        ControlType.Tilt => TiltX,
        ControlType.Arrows => ArrowX,
        ControlType.RightWheel => RightSteerX,
        _ => LeftSteerX,
    };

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

    private static void Choose(int controlType)
    {
        Utilities.MoveX(UIMenu.instance!.settingsBox, MarkerX(controlType));
        Prefs.SetInt(ControlType.PrefKey, controlType);
        SoundManager.instance?.PlayButtonSound();
    }
}
