/*
 * Checks the frame rate setting from its stored number to the running application and the settings
 * panel. FrameRate accepts 30, 60 and 0, and reads a missing or unknown number as 60. Play scenes
 * apply the setting, with 0 turning on VSync, while the menu runs at 30 whatever is stored. The
 * panel tests go through the same preference key, so a choice made there must still be marked
 * after a restart.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Storage;
using Roadwise.Game.Controls;
using Roadwise.Game.Menu;
using Roadwise.Game.Scenes;

namespace Roadwise.Game.Tests.Controls;

public class FrameRateTests
{
    /// <summary>
    /// A missing value gives 60 silently, while an unknown one gives 60 and a log entry. 0 is a
    /// valid choice and must come back as 0, not as the default.
    /// </summary>
    [Theory]
    [InlineData(null, 60, false)]
    [InlineData(30, 30, false)]
    [InlineData(60, 60, false)]
    [InlineData(0, 0, false)]
    [InlineData(45, 60, true)]
    [InlineData(-1, 60, true)]
    [InlineData(144, 60, true)]
    public void StoredValuesOutsideTheChoicesCountAsSixtyAndSaySo(int? stored, int read, bool logged)
    {
        using var f = new GameFixture();
        if (stored is { } v) Prefs.SetInt(FrameRate.PrefKey, v);
        // Opened before Stored is read, because reading is what writes the log entry.
        using var log = Log.Capture();
        Assert.Equal(read, FrameRate.Stored);
        Assert.Equal(logged, log.Infos.Any(l => l.StartsWith("frame rate:", StringComparison.Ordinal)));
    }

    [Fact]
    public void OnlyTheThreeChoicesCanBeStored()
    {
        using var f = new GameFixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameRate.Store(45));
        // The refused value must not reach the preferences, so the exception has to come before
        // any write.
        Assert.False(Prefs.HasKey(FrameRate.PrefKey));
    }

    [Theory]
    [InlineData(null, 60, false)]
    [InlineData(30, 30, false)]
    [InlineData(0, 0, true)]
    [InlineData(99, 60, false)]
    public void PlayScenesRunAtTheSettingAndTheMenuAtThirty(int? stored, int target, bool vsync)
    {
        using var f = new GameFixture();
        Screen.Width = 1280;
        Screen.Height = 720;
        // Stored before the menu loads, so the first check also shows that the menu ignores the
        // setting.
        if (stored is { } v) Prefs.SetInt(FrameRate.PrefKey, v);
        GameScenes.Register(f.Host.Loop);
        f.Host.Load(GameScenes.MenuScene);
        f.Step(2);
        Assert.Equal((30, false), (Application.TargetFrameRate, Application.VSync));

        f.Host.Load(TestDriveScene.BuildIndex);
        f.Step(2);
        Assert.Equal((target, vsync), (Application.TargetFrameRate, Application.VSync));

        // Going back must undo the play scene's values. With 0 stored that means VSync goes off
        // again and the target returns from 0 to 30.
        f.Host.Load(GameScenes.MenuScene);
        f.Step(2);
        Assert.Equal((30, false), (Application.TargetFrameRate, Application.VSync));
    }

    public static TheoryData<string, int> Choices => new()
    {
        { nameof(Settings.FrameRate30), 30 },
        { nameof(Settings.FrameRate60), 60 },
        { nameof(Settings.FrameRateDisplay), 0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheSettingsPanelStoresTheChoiceAndMarksIt(string handler, int stored)
    {
        using var f = new GameFixture();
        var menu = f.CreateMenu();
        var box = GameFixture.Rect("frameRateBox", menu.Transform);
        var settings = f.Host.Build(() =>
        {
            var s = menu.GameObject.AddComponent<Settings>();
            // Assigned inside the build so that the panel already has its marker when it first
            // runs.
            s.frameRateBox = box;
            return s;
        });
        f.Step(20);
        Assert.Equal(Settings.FrameRateMarkerX(60), box.AnchoredX); // nothing stored: 60
        Assert.False(Prefs.HasKey(FrameRate.PrefKey));

        typeof(Settings).GetMethod(handler)!.Invoke(settings, null);
        f.Step(20);
        // The fallback of -1 keeps a missing key apart from the valid 0. For the 60 choice this is
        // the check that proves the handler ran, as the marker already stood there.
        Assert.Equal(stored, Prefs.GetInt(FrameRate.PrefKey, -1));
        Assert.Equal(Settings.FrameRateMarkerX(stored), box.AnchoredX);

        f.Restart();
        // Menu and marker are built anew, so the position checked at the end can come only from
        // the stored choice.
        menu = f.CreateMenu();
        box = GameFixture.Rect("frameRateBox", menu.Transform);
        f.Host.Build(() => menu.GameObject.AddComponent<Settings>().frameRateBox = box);
        f.Step(20);
        Assert.Equal(Settings.FrameRateMarkerX(stored), box.AnchoredX);
    }
}
