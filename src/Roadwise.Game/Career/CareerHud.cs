/*
 * Makes the HUD's node tree in code and stores its pieces in a UIGame component, which the buttons
 * call back into; the two video buttons call the run manager instead. Build creates each panel by
 * name and then looks it up by that name, so the two strings must change together. ResultCard and
 * ButtonRow make the parts a career win and a checkpoint win have in common, and Offscreen parks
 * them until they are wanted.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.Menu;


namespace Roadwise.Game.Career;

/// <summary>Lays out the run's HUD: the result and lost panels, the pause panel, the time bar and the two hints.</summary>
public static class CareerHud
{
    /// <summary>
    /// Sideways offset, in canvas units, at which the lost panel, result cards and button rows
    /// wait.
    /// </summary>
    private const float OffScreen = 1400f;

    /// <summary>
    /// Needs both arguments made beforehand: it reads references from the controls and writes the
    /// two video buttons into the run manager.
    /// </summary>
    public static UIGame Build(ControlsCanvas controls, GameManager_ run)
    {
        var canvas = UINode.Canvas("UIGame", sortOrder: 20);
        var hudObject = canvas.GameObject;
        // The object stays inactive while the fields are filled and is switched on at the end,
        // when the references are in place.
        hudObject.SetActive(false);
        // Added before the panels because their buttons are handed its methods.
        var hud = canvas.Add<UIGame>();
        hud.controlCanvas = controls.Controller.GameObject;
        hud.signalLeftButton = controls.LeftSignal;
        hud.signalRightButton = controls.RightSignal;
        hud.resetCarButton = controls.Reset;
        // Each signal button keeps its own arrow; the blink shows in the icon's tint, so no sprite is swapped.

        // The hints come down from above the top edge.
        canvas.Panel("MoveForward", MenuTheme.Bar, 16, p => p.Anchor(Anchors.Top).Pivot(0.5f, 1f).At(0, 100).Size(300, 90)
            .Label("Arrow", "↑", 54, MenuTheme.Accent, build: l => l.Anchor(Anchors.Left).At(50, 0).Size(80, 80))
            .Label("Text", "直行", 34, Color.White, build: l => l.Anchor(Anchors.Right).At(-70, 0).Size(140, 60))
            .Active(false));
        hud.moveForwardRect = Find(canvas, "MoveForward");
        canvas.Panel("MoveRightLeft", MenuTheme.Bar, 16, p => p.Anchor(Anchors.Top).Pivot(0.5f, 1f).At(0, 100).Size(340, 90)
            .Label("Arrow", "→", 54, MenuTheme.Accent, build: l => l.Anchor(Anchors.Left).At(50, 0).Size(80, 80))
            .Label("Text", "打转向灯", 32, Color.White, build: l => l.Anchor(Anchors.Right).At(-80, 0).Size(180, 60))
            .Active(false));
        hud.moveRightLeftRect = Find(canvas, "MoveRightLeft");
        // A missing arrow leaves this null, whereas a missing panel throws in Find.
        hud.moveRightLeftArrow = hud.moveRightLeftRect.Transform.Find("Arrow")?.GameObject.GetComponent<RectTransform>();

        // The time bar: its background first, the fill second (the run manager takes the second image). Narrow
        // enough to stay clear of the speedometer at the top right.
        canvas.Panel("Timer", MenuTheme.Bar, 10, t => t.Anchor(Anchors.Top).At(0, -40).Size(400, 30)
            .Panel("Fill", MenuTheme.Accent, 8, f => f.Stretch(4, 4, 4, 4))
            .Active(false));
        var timer = Find(canvas, "Timer");
        var fill = timer.Transform.Find("Fill")!.GameObject.GetComponent<Image>()!;
        // A filled image shows a fraction by drawing part of itself, so the bar can shrink without
        // its rectangle being resized.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        hud.timer = timer.GameObject;

        canvas.Panel("Background", Color.Black.WithAlpha(0f), 0, b => b.Stretch().Active(false));
        hud.background = Find(canvas, "Background");

        // The reason starts empty; its label is kept below so that the text can be set when a run
        // is lost.
        canvas.Card("GameOver", 560, 380, c => c.Title("失败")
            .Label("Reason", "", 44, Color.White, build: l => l.At(0, 40).Size(500, 70))
            .AccentButton("Restart", "重新开始", hud.Restart, 220, 64, 28, b => b.At(-120, -70))
            .PlainButton("Menu", "主菜单", hud.Menu, 220, 64, 28, b => b.At(120, -70))
            .PlainButton("Garage", "车库", hud.OpenGarage, 220, 56, 26, b => b.At(0, -145)));
        var lost = Find(canvas, "GameOver");
        hud.gameOver = Offscreen(lost);
        hud.gameOverReason = lost.Transform.Find("Reason")!.GameObject.GetComponent<Text>()!;

        // Row order matters: the last row is styled as the total. Each delegate stores its row's
        // value label in the HUD.
        hud.completedCareer = Offscreen(ResultCard(canvas, "CompletedCareer", "过关！",
            [("绿灯", t => hud.trafficLightTxt = t), ("转向灯", t => hud.signalTxt = t), ("奖励", t => hud.bonusTxt = t), ("总计", t => hud.totalTxt = t)]));
        // The row is a node of its own beside the card, so each can be moved and shown separately.
        hud.completedCareerBtns = Offscreen(ButtonRow(canvas, "CompletedCareerBtns", hud.NextLevelCareer, hud, run.ShowRewardedCareer, b => run.tenXCareer = b));
        hud.completedCp = Offscreen(ResultCard(canvas, "CompletedCp", "完成！",
            [("检查点", t => hud.collectedItems = t), ("奖励", t => hud.bonusTxtCp = t), ("总计", t => hud.totalTxtCp = t)]));
        hud.completedCpBtns = Offscreen(ButtonRow(canvas, "CompletedCpBtns", hud.NextLevelCp, hud, run.ShowRewardedCp, b => run.tenXCp = b));

        hud.pause = PauseCard.Build(canvas, "Pause", hud.Continue, hud.Restart, hud.Menu, hud.OpenGarage);
        hudObject.SetActive(true);
        return hud;
    }

    /// <summary>
    /// Throws with the missing name, so a renamed panel stops the build here instead of leaving an
    /// empty reference for later.
    /// </summary>
    private static RectTransform Find(UINode parent, string name)
        => parent.Transform.Find(name)?.GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"the HUD has no {name}");

    /// <summary>
    /// Changes only X, so a panel slid back sideways arrives at the height it was laid out at.
    /// Returns the same rectangle so the call can wrap a builder.
    /// </summary>
    private static RectTransform Offscreen(RectTransform rect)
    {
        rect.AnchoredPosition = rect.AnchoredPosition with { X = OffScreen };
        rect.GameObject.SetActive(false);
        return rect;
    }

    private static RectTransform ResultCard(UINode canvas, string name, string title, (string Label, Action<Text> Keep)[] rows)
    {
        // Each row adds 60 to the height, and each row past three lifts the card by 30. Measured
        // from a centred card, three rows give 70 - 150 and four give 100 - 180, so the lower edge
        // is at -80 both times.
        canvas.Card(name, 560, 120 + rows.Length * 60, c =>
        {
            c.Title(title, 45);
            // Centres the rows on -25, leaving room for the title: four rows sit at 65, 5, -55 and
            // -115, three at 35, -25 and -85.
            float top = (rows.Length - 1) * 30f - 25f;
            for (int i = 0; i < rows.Length; i++)
            {
                float y = top - i * 60f;
                bool total = i == rows.Length - 1;
                c.Label("Label" + i, rows[i].Label, 30, total ? MenuTheme.Accent : MenuTheme.Muted, TextAlign.MiddleLeft, l => l.At(-110, y).Size(240, 50));
                c.Label("Value" + i, "0", total ? 38 : 32, total ? MenuTheme.Coin : Color.White, TextAlign.MiddleRight, l => l.At(120, y).Size(220, 50));
            }
        });
        var rect = Find(canvas, name);
        // A taller card sits higher, so its lower edge stays clear of the button row under it.
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = 70 + (rows.Length - 3) * 30 };
        // Hands out the value labels once the card exists, matching the "Value" names given above
        // by index.
        for (int i = 0; i < rows.Length; i++) rows[i].Keep(rect.Transform.Find("Value" + i)!.GameObject.GetComponent<Text>()!);
        return rect;
    }

    private static RectTransform ButtonRow(UINode canvas, string name, Action next, UIGame hud, Action video, Action<Button> keepVideo)
    {
        var row = canvas.NewChild(name).Anchor(Anchors.Bottom).At(0, 130).Size(1000, 150);
        // Four buttons 200 wide at steps of 220 leave gaps of 20 and reach 430 to either side,
        // inside the row's 1000.
        row.AccentButton("Next", "下一关", next, 200, 64, 28, b => b.At(-330, 30))
            .PlainButton("Restart", "重新开始", hud.Restart, 200, 64, 26, b => b.At(-110, 30))
            .PlainButton("Garage", "车库", hud.OpenGarage, 200, 64, 26, b => b.At(110, 30))
            .PlainButton("Menu", "主菜单", hud.Menu, 200, 64, 26, b => b.At(330, 30))
            .Button("Video", "看视频 奖励 x10", MenuTheme.Coin, 26, video, b => b.At(0, -45).Size(320, 60));
        // Passed to the caller because each mode keeps its video button in a different field of
        // the run manager.
        keepVideo(row.Transform.Find("Video")!.GameObject.GetComponent<Button>()!);
        return row.Rect;
    }
}
