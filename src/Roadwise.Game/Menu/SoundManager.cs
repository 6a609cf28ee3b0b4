using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Game.Controls;

namespace Roadwise.Game.Menu;

/// <summary>Plays the menus' click and slide sounds; one lives for the whole process.</summary>
public class SoundManager : Component
{
    public static SoundManager? instance { get => registered.Value; set => registered.Value = value; }
    private static readonly WorldStatic<SoundManager?> registered = new();

    public AudioSource audioSourceEffect = null!;

    /// <summary>0 the button click, 1 the slide sound.</summary>
    public List<AudioClip> clips = [];

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
        else Destroy(GameObject);
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        ApplyStoredVolume();
        audioSourceEffect = GetComponent<AudioSource>()!;
    }

    /// <summary>The volume the player chose in the settings; the menu and every play scene apply it as they start.</summary>
    public static void ApplyStoredVolume()
    {
        float volume = Prefs.GetFloat(ControlType.MusicPrefKey, 1f);
        AudioListener.Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
    }

    public void PlayButtonSound() => Play(0);

    public void PlaySlideSound() => Play(1);

    private void Play(int index)
    {
        if (audioSourceEffect is null || index >= clips.Count) return;
        audioSourceEffect.Clip = clips[index];
        audioSourceEffect.PlayOneShot(clips[index]);
    }
}
