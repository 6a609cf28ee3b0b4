using Roadwise.Engine.Core;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.Flow;
using Roadwise.Game.Menu;

namespace Roadwise.Game.Scenes;

/// <summary>The pause panel of a play scene: continue, back to the main menu, or to the garage there.</summary>
public static class PauseMenu
{
    /// <summary>
    /// The pause of a scene with driving controls: their pause button (and Esc or Start, which press it)
    /// opens and closes the panel.
    /// </summary>
    public static PlaySceneExit For(ControlsCanvas controls)
    {
        var exit = Build();
        exit.handlesBackKey = false;
        controls.Pause.OnClick.AddListener(exit.Toggle);
        return exit;
    }

    public static PlaySceneExit Build()
    {
        var canvas = UINode.Canvas("PauseCanvas", sortOrder: 20);
        var exit = canvas.Add<PlaySceneExit>();
        canvas.Panel("PausePanel", Color.Black.WithAlpha(0.7f), 0, p =>
        {
            p.Stretch();
            p.Card("Card", 520, 400, c => c
                .Title("暂停")
                .AccentButton("Resume", "继续", exit.Resume, 260, 64, 30, b => b.At(0, 50))
                .PlainButton("Menu", "主菜单", exit.Menu, 260, 64, 30, b => b.At(0, -30))
                .PlainButton("Garage", "车库", exit.Garage, 260, 64, 30, b => b.At(0, -110)));
            exit.pausePanel = p.GameObject;
            p.Active(false);
        });
        return exit;
    }
}
