using Roadwise.Engine.Core;
using Roadwise.Engine.UI;

namespace Roadwise.Game.Menu;

/// <summary>The pause panel every run shares: a dimmed screen with continue, restart, menu and garage.</summary>
public static class PauseCard
{
    /// <summary>Adds the panel to <paramref name="canvas"/>, hidden, and returns it.</summary>
    public static GameObject Build(UINode canvas, string name, Action resume, Action restart, Action menu, Action garage)
    {
        GameObject panel = null!;
        canvas.Panel(name, Color.Black.WithAlpha(0.7f), 0, p =>
        {
            p.Stretch();
            p.Card("Card", 520, 480, c => c
                .Title("暂停")
                .AccentButton("Continue", "继续", resume, 260, 64, 30, b => b.At(0, 80))
                .PlainButton("Restart", "重新开始", restart, 260, 64, 30, b => b.At(0, 0))
                .PlainButton("Menu", "主菜单", menu, 260, 64, 30, b => b.At(0, -80))
                .PlainButton("Garage", "车库", garage, 260, 64, 30, b => b.At(0, -160)));
            panel = p.GameObject;
            p.Active(false);
        });
        return panel;
    }
}
