using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;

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
        AudioListener.Volume = 1f;
        audioSourceEffect = GetComponent<AudioSource>()!;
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
