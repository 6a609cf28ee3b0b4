using Roadwise.Engine.Core;
using Roadwise.Engine.UI;
using Roadwise.Game.Career;
using Roadwise.Game.Menu;

namespace Roadwise.Game.Replay;

/// <summary>
/// Adds the replay and the ghost to a career or checkpoint run: the recorder, the lost panel's replay with
/// its timeline and view toggle, the line that explains the loss, and the checkpoint ghost with its gaps.
/// </summary>
public static class ReplayHud
{
    public static readonly Color FaultRed = new(1f, 0.25f, 0.2f, 1f);
    public static readonly Color Ahead = new(0.3f, 0.9f, 0.4f, 1f);

    public static GameObject Attach(UIGame hud, GameManager_ run)
    {
        var canvas = UINode.Of(hud.GameObject.GetComponent<RectTransform>()!);

        // The lost card's line under its reason.
        var lost = UINode.Of(hud.gameOver);
        lost.Label("Detail", "", 24, MenuTheme.Muted, build: l => l.At(0, -16).Size(540, 40));
        hud.gameOverDetail = hud.gameOver.Transform.Find("Detail")!.GameObject.GetComponent<Text>();

        var root = new GameObject("Replay");
        root.SetActive(false);
        var recorder = root.AddComponent<ReplayRecorder>();
        var player = root.AddComponent<ReplayPlayer>();
        player.recorder = recorder;
        player.run = run;
        player.hud = hud;

        // The timeline along the bottom edge: progress, the fault's tick, and the view toggle above its right end.
        const float width = 640f;
        canvas.Panel("ReplayTimeline", MenuTheme.Bar, 8, t => t.Anchor(Anchors.Bottom).At(90, 46).Size(width, 18)
            .Panel("Fill", MenuTheme.Accent, 6, f => f.Stretch(3, 3, 3, 3))
            .Panel("FaultTick", FaultRed, 2, k => k.At(0, 0).Size(6, 34))
            .Label("Caption", "回放 · 红线是出错的时刻", 22, Color.White, TextAlign.MiddleLeft, l => l.Anchor(Anchors.TopLeft).Pivot(0f, 0f).At(0, 8).Size(420, 34))
            .Button("View", "俯视视角", MenuTheme.Raised, 22, player.ToggleView, b => b.Anchor(Anchors.TopRight).Pivot(1f, 0f).At(0, 8).Size(170, 44))
            .Active(false));
        var timeline = canvas.Transform.Find("ReplayTimeline")!.GameObject.GetComponent<RectTransform>()!;
        player.timeline = timeline;
        var fill = timeline.Transform.Find("Fill")!.GameObject.GetComponent<Image>()!;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        player.timelineFill = fill;
        player.faultTick = timeline.Transform.Find("FaultTick")!.GameObject.GetComponent<RectTransform>();
        player.viewCaption = timeline.Transform.Find("View")!.Find("Caption")!.GameObject.GetComponent<Text>();

        var ghost = root.AddComponent<GhostRun>();
        ghost.run = run;
        canvas.Label("CheckpointGap", "", 44, Color.White, build: l => l.Anchor(Anchors.Top).At(0, -100).Size(360, 60).Active(false));
        ghost.gapText = canvas.Transform.Find("CheckpointGap")!.GameObject.GetComponent<Text>();

        root.SetActive(true);
        return root;
    }

    /// <summary>"+1.3" when slower than the best run, "-0.8" when faster, to a tenth of a second.</summary>
    public static string Gap(float seconds)
    {
        float tenths = MathF.Round(seconds * 10f) / 10f;
        return (tenths >= 0f ? "+" : "-") + MathF.Abs(tenths).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
