using Roadwise.Engine.UI;

namespace Roadwise.Game.Controls;

/// <summary>
/// Binds a button that is held (a pedal, an arrow) to a press and a release handler. A key, a pad and any
/// number of pointers may hold the same button; the release handler runs only once the last of them lets go,
/// so a key and a mouse on one pedal never fight.
/// </summary>
public static class HeldButton
{
    public static void Bind(Button button, Action press, Action release)
    {
        button.OnPress.AddListener(press);
        button.OnRelease.AddListener(() =>
        {
            if (!button.IsPressed) release();
        });
    }
}
