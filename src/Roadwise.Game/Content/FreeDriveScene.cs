/*
 * Lays out a plain canvas whose Pause, Resume, Menu and Garage buttons all call one PlaySceneExit
 * component, which also receives the pause panel that starts hidden.
 */
using Roadwise.Engine;

namespace Roadwise.Game;

/// <summary>
/// Stands in for scenes 1 to 3 until the play modes register their own: a canvas naming the mode and the
/// way back to the menu.
/// </summary>
public static class FreeDriveScene
{
    public static void Build(Scene scene)
    {
        var canvas = UINode.Canvas("Canvas");
        // Added before the buttons because their click handlers are methods bound to this
        // instance.
        var exit = canvas.Add<PlaySceneExit>();
        canvas.Panel("Backdrop", new Color(0.12f, 0.15f, 0.2f, 1f), 0, b => b.Stretch());
        canvas.Label("Title", "自由驾驶", 72, MenuTheme.Accent, build: l => l.At(0, 60).Size(900, 100));
        // The mode is read once, during the build, so a later change of GameMode.gameType leaves
        // this label as it was.
        canvas.Label("Mode", ModeName(GameMode.gameType), 34, build: l => l.At(0, -20).Size(900, 50));
        canvas.Label("Hint", "按 Esc 暂停并返回主菜单", 26, MenuTheme.Muted, build: l => l.At(0, -80).Size(900, 40));
        canvas.PlainButton("Pause", "暂停", exit.Pause, 140, 60, 28, b => b.Anchor(Anchors.TopRight).At(-24, -24));
        canvas.Panel("PausePanel", Color.Black.WithAlpha(0.7f), 0, p =>
        {
            p.Stretch();
            // Button offsets step by 80 (50, -30, -110) at height 64, which leaves a gap of 16
            // between neighbours.
            p.Card("Card", 520, 400, c => c
                .Title("暂停")
                .AccentButton("Resume", "继续", exit.Resume, 260, 64, 30, b => b.At(0, 50))
                .PlainButton("Menu", "主菜单", exit.Menu, 260, 64, 30, b => b.At(0, -30))
                .PlainButton("Garage", "车库", exit.Garage, 260, 64, 30, b => b.At(0, -110)));
            exit.pausePanel = p.GameObject;
            p.Active(false);
        });
    }

    /// <summary>
    /// Any value without its own arm, including a newly added mode, gets the career label instead
    /// of throwing.
    /// </summary>
    public static string ModeName(GameType type) => type switch
    {
        GameType.Checkpoint => "检查点模式",
        GameType.Drift => "漂移模式",
        GameType.Stunt => "特技模式",
        _ => "职业生涯模式",
    };
}
