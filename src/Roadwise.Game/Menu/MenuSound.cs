using Roadwise.Engine.Core;

namespace Roadwise.Game.Menu;

/// <summary>The menus' click and slide, played only when a sound player is alive (tests build screens without one).</summary>
public static class MenuSound
{
    public static void Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayButtonSound();
    }

    public static void Slide()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlaySlideSound();
    }
}
