/*
 * Builds five hidden advert panels in code on one canvas and hands each panel's object to the
 * ADManager that Build returns. Nothing here shows a panel; whoever holds the manager's references
 * has to activate it. The interstitial, native and splash buttons simply deactivate their own
 * panel, so it can be shown again, while the video's button goes through its VideoAdView.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;
using Roadwise.Game.Menu;

namespace Roadwise.Game.Platform;

/// <summary>
/// The placeholder advert screens the SDK's client events show: a banner strip, an interstitial, a splash, a
/// rewarded video with its countdown and a big native card. On their own canvas above every screen.
/// </summary>
public static class AdvertViews
{
    public const int SortOrder = 100;

    /// <summary>
    /// Each call makes another canvas with its own ADManager and does not look for an existing one.
    /// </summary>
    public static ADManager Build()
    {
        var canvas = UINode.Canvas("AdvertCanvas", SortOrder);
        // Added before any panel exists, so code that runs on Add cannot rely on the references
        // assigned below.
        var ads = canvas.Add<ADManager>();

        // The tag spans 8 to 64 from the left edge, so the text's inset of 70 keeps it clear.
        canvas.Panel("Banner", new Color(0.96f, 0.96f, 0.98f, 1f), 10, b => b.Anchor(Anchors.Bottom).At(0, 6).Size(728, 90)
            .Panel("Tag", MenuTheme.Accent, 6, t => t.Anchor(Anchors.TopLeft).At(8, -8).Size(56, 28)
                .Label("Text", "广告", 18, build: l => l.Stretch()))
            .Label("Text", "示例横幅广告 · 城市驾驶", 30, new Color(0.15f, 0.17f, 0.22f), build: l => l.Stretch(70, 0, 20, 0))
            .Active(false));
        // The lookup goes by name and must match the panel built above; a mismatch fails here with
        // a null reference.
        ads.banner = canvas.Transform.Find("Banner")!.GameObject;

        canvas.Panel("Interstitial", Color.Black.WithAlpha(0.85f), 0, v =>
        {
            v.Stretch();
            // The button captures v, the full-screen panel, not the card, so closing removes the
            // dark backdrop too.
            v.Card("Card", 900, 520, c => c
                .Label("Tag", "插屏广告", 26, MenuTheme.Muted, build: l => l.Anchor(Anchors.TopLeft).At(30, -20).Size(200, 40))
                .Label("Text", "在城市里畅快驾驶", 52, MenuTheme.Accent, build: l => l.At(0, 20).Size(800, 80))
                .Label("More", "示例广告内容", 28, build: l => l.At(0, -60).Size(800, 40))
                .PlainButton("Close", "关闭", () => v.GameObject.SetActive(false), 140, 56, 26, b => b.Anchor(Anchors.TopRight).At(-20, -20)));
            ads.inter = v.GameObject;
            v.Active(false);
        });

        canvas.Panel("Video", Color.Black, 0, v =>
        {
            v.Stretch();
            var view = v.Add<VideoAdView>();
            view.seconds = VideoSeconds();
            v.Label("Tag", "激励视频", 30, MenuTheme.Muted, build: l => l.Anchor(Anchors.TopLeft).At(30, -24).Size(240, 44));
            v.Label("Title", "看完视频领取奖励", 56, MenuTheme.Accent, build: l => l.At(0, 60).Size(900, 80));
            v.Label("Countdown", "", 34, build: l => l.At(0, -20).Size(600, 50).Keep(out view.countdownText));
            v.Panel("Bar", MenuTheme.Raised, 10, bar => bar.At(0, -90).Size(700, 20)
                .Panel("Fill", MenuTheme.Accent, 10, f => f.Stretch().Keep(out view.progressBar)));
            // Keep assigns progressBar while the bar is being built, so this cannot move above it.
            view.progressBar.Type = ImageType.Filled;
            // Hiding the panel alone would leave the rewarded request unanswered, since the SDK
            // holds its callback until ReportVideoResult.
            v.PlainButton("Close", "关闭", view.Close, 140, 56, 26, b => b.Anchor(Anchors.TopRight).At(-24, -24));
            ads.video = v.GameObject;
            v.Active(false);
        });

        canvas.Panel("BigNative", Color.Black.WithAlpha(0.6f), 0, v =>
        {
            v.Stretch();
            v.Card("Card", 520, 600, c => c
                .Label("Tag", "精品推荐", 26, MenuTheme.Muted, build: l => l.Anchor(Anchors.Top).At(0, -24).Size(300, 40))
                .Panel("Picture", MenuTheme.Accent, 16, p => p.At(0, 60).Size(440, 260)
                    .Icon("Wheel", "wheel", Color.White, 160))
                .Label("Text", "示例原生广告", 34, build: l => l.At(0, -120).Size(460, 50))
                .PlainButton("Close", "关闭", () => v.GameObject.SetActive(false), 200, 60, 28, b => b.Anchor(Anchors.Bottom).At(0, 24)));
            ads.bigNative = v.GameObject;
            v.Active(false);
        });

        canvas.Panel("Splash", new Color(0.07f, 0.09f, 0.13f, 1f), 0, v =>
        {
            v.Stretch();
            // The splash gets a 2.5 second limit; Skip can hide it sooner.
            v.Add<HideAfter>().seconds = 2.5f;
            v.Label("Title", "城市驾驶", 96, MenuTheme.Accent, build: l => l.At(0, 40).Size(900, 130));
            v.Label("Tag", "开屏广告", 28, MenuTheme.Muted, build: l => l.At(0, -60).Size(400, 40));
            v.PlainButton("Skip", "跳过", () => v.GameObject.SetActive(false), 120, 50, 24, b => b.Anchor(Anchors.TopRight).At(-24, -24));
            ads.splash = v.GameObject;
            v.Active(false);
        });
        return ads;
    }

    /// <summary>
    /// Passes 5 seconds as the default, with the view's own minimum and 600 as the bounds.
    /// </summary>
    private static float VideoSeconds() => GameSettings.GetFloat("videoAdSeconds", 5f, VideoAdView.MinimumSeconds, 600f);
}
