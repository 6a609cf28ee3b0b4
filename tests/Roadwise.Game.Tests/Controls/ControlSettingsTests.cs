/*
 * Checks how tilt reaches the car's steering, how the stored "control" number arranges the
 * on-screen controls, and how the settings panel shows and stores its choices. Each test makes its
 * own GameFixture, sets preferences or sensor values, builds the component under test and steps
 * frames to let it run. The "control" number links SetControlTests and SettingsTests: the panel
 * handlers store 0 to 3, and 7 stands for an unknown number, which both classes expect to act like
 * a missing one.
 */
using System.Numerics;
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.Menu;

namespace Roadwise.Game.Tests.Controls;

public class TiltTests
{
    /// <summary>
    /// With a 0.5 s kernel the filter closes 1/15 of the remaining gap per frame, so (14/15)^n of
    /// it is left after n frames. Going from 0 to 0.5 gives about 0.033 after 1 frame, 0.322 after
    /// 15 and 0.492 after 60.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(0.5f, 15)]
    [InlineData(0.5f, 60)]
    public void FiltersTheSidewaysAccelerationPerFrame(float kernel, int frames)
    {
        using var f = new GameFixture();
        var input = f.CreateCar().GetComponent<CarInput>()!;
        f.Host.SetAcceleration(new Vector3(0, -1, 0));
        var tilt = f.Host.Build(() =>
        {
            var t = new GameObject("Tilt").AddComponent<Tilt>();
            t.LowPassKernelSeconds = kernel;
            return t;
        });
        // Lets the filter take its start value while the sideways part is 0. Without this step it
        // would start at the new tilt and have no gap to close.
        f.Step();
        Assert.Equal(0f, input.steer);

        // Y changes together with X, but the expected steer is worked out from X alone.
        f.Host.SetAcceleration(new Vector3(0.5f, -0.8f, 0));
        f.Step(frames);
        Assert.Equal(0.5f * (1 - MathF.Pow(14f / 15f, frames)), input.steer, 1e-5f);
        Assert.Equal(tilt.LowPassValue, input.steer);
    }

    [Fact]
    public void StartsFromTheCurrentTiltAndAShortKernelFollowsAtOnce()
    {
        using var f = new GameFixture();
        var input = f.CreateCar().GetComponent<CarInput>()!;
        f.Host.SetAcceleration(new Vector3(-0.3f, -1, 0));
        f.Host.Build(() => new GameObject("Tilt").AddComponent<Tilt>().LowPassKernelSeconds = 0.01f);
        f.Step();
        Assert.Equal(-0.3f, input.steer);
        f.Host.SetAcceleration(new Vector3(0.9f, -1, 0));
        f.Step();
        Assert.Equal(0.9f, input.steer, 1e-6f); // the factor 3.3 is limited to 1
    }

    [Fact]
    public void WritesAfterEveryOtherSteeringSource()
    {
        using var f = new GameFixture();
        var input = f.CreateCar().GetComponent<CarInput>()!;
        f.Host.SetAcceleration(new Vector3(0.2f, -1, 0));
        f.Host.Build(() =>
        {
            // The acceleration is constant from the start, so the filter already rests at 0.2 and
            // a different steer would have to come from the arrow control. Tilt is added first, so
            // it cannot win merely by being added last.
            new GameObject("Tilt").AddComponent<Tilt>();
            return new GameObject("Arrow").AddComponent<ArrowControl>();
        });
        f.Step();
        ArrowControl.left = true;
        f.Step(5);
        Assert.Equal(0.2f, input.steer, 1e-6f);
    }
}

public class SetControlTests
{
    /// <summary>
    /// Far from every position in the table, so a slot still found here was not moved by the
    /// layout.
    /// </summary>
    private static readonly Vector2 ScenePosition = new(999, 999);

    private static SetControl Started(GameFixture f, int? stored)
    {
        // The preference has to be stored before the step at the end, in which the layout is
        // applied. For null the key stays unset, which tests the default.
        if (stored is { } v) Prefs.SetInt("control", v);
        f.CreateCar();
        var layout = f.Host.Build(() =>
        {
            var canvas = new GameObject("Controls");
            canvas.AddComponent<Canvas>();
            var c = canvas.AddComponent<SetControl>();
            for (int i = 0; i < SetControl.SlotCount; i++)
            {
                var slot = GameFixture.Rect("slot" + i, canvas.Transform);
                slot.AnchoredPosition = ScenePosition;
                c.btns.Add(slot);
            }
            c.steerScript = new GameObject("Steer", canvas.Transform);
            c.tiltScript = new GameObject("Tilt", canvas.Transform);
            c.gasObject = new GameObject("Gas", canvas.Transform);
            return c;
        });
        f.Step();
        return layout;
    }

    /// <summary>
    /// The null and 7 rows are equal because an unknown number falls back to the default layout.
    /// Only type 1 hides the gas object, and only type 2 shows slot 4.
    /// </summary>
    public static TheoryData<int?, bool, bool, bool, bool, float[]> Layouts => new()
    {
        // stored -> steer shown, tilt shown, gas shown, slot 4 shown, then (anchor x, anchor y, x, y) of slots 0..3
        { null, true, false, true, false, [1, 0, 0, 0, 1, 0.5f, -110, -10, 1, 0.5f, 0, 0, 0, 0.5f, 0, -5] },
        { 7, true, false, true, false, [1, 0, 0, 0, 1, 0.5f, -110, -10, 1, 0.5f, 0, 0, 0, 0.5f, 0, -5] },
        { 1, false, true, false, false, [0, 0, 245, 0, 1, 0.5f, -110, -10, 1, 0.5f, 0, 0, 0, 0.5f, 0, -30] },
        { 2, false, false, true, true, [1, 0, 0, 0, 1, 0.5f, -110, -10, 1, 0.5f, 0, 0, 0, 0.5f, 0, -50] },
        { 3, true, false, true, false, [0, 0, 245, 0, 0, 0.5f, 110, -10, 0, 0.5f, 90, 0, 1, 0.5f, -200, -5] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void LaysOutTheStoredControlType(int? stored, bool steer, bool tilt, bool gas, bool slotFour, float[] slots)
    {
        using var f = new GameFixture();
        var c = Started(f, stored);
        Assert.Equal((steer, tilt, gas, slotFour),
            (c.steerScript!.ActiveSelf, c.tiltScript!.ActiveSelf, c.gasObject!.ActiveSelf, c.btns[4].GameObject.ActiveSelf));
        for (int i = 0; i < 4; i++)
        {
            // Slot i owns the four numbers from index 4 * i. In the first row slot 1 reads indexes
            // 4 to 7: anchor (1, 0.5) and position (-110, -10).
            var anchor = new Vector2(slots[4 * i], slots[4 * i + 1]);
            var rect = c.btns[i];
            Assert.True(anchor == rect.AnchorMin && anchor == rect.AnchorMax && anchor == rect.Pivot, $"slot {i} anchors");
            Assert.Equal(new Vector2(slots[4 * i + 2], slots[4 * i + 3]), rect.AnchoredPosition);
        }
        // The control type only shows or hides slot 4; its position is left alone in every row.
        Assert.Equal(ScenePosition, c.btns[4].AnchoredPosition);
    }
}

public class SettingsTests
{
    private static Settings Open(GameFixture f)
    {
        var menu = f.CreateMenu();
        var settings = f.Host.Build(() => menu.GameObject.AddComponent<Settings>());
        // Twenty steps are 0.4 s, long enough for the marker to finish sliding, so callers can
        // compare its position exactly.
        f.Step(20);
        return settings;
    }

    [Theory]
    [InlineData(null, -50f)]
    [InlineData(0, -50f)]
    [InlineData(1, 250f)]
    [InlineData(2, 150f)]
    [InlineData(3, 50f)]
    [InlineData(7, -50f)]
    public void OpensWithTheStoredChoiceMarked(int? stored, float markerX)
    {
        using var f = new GameFixture();
        if (stored is { } v) Prefs.SetInt("control", v);
        var settings = Open(f);
        Assert.Equal(stored is 1 or 2 or 3 ? stored : 0, settings.controlIndex); // 7 counts as the left wheel
        Assert.Equal(markerX, UIMenu.instance!.settingsBox.AnchoredPosition.X);
    }

    [Fact]
    public void OpensWithTheStoredVolumeOrFull()
    {
        using var f = new GameFixture();
        Open(f);
        Assert.Equal(1f, UIMenu.instance!.soundSlider.Value);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(Prefs.HasKey("music")); // opening the panel stores nothing

        f.Restart();
        // Stored after the restart but before the panel opens, since the panel reads the volume
        // while opening.
        Prefs.SetFloat("music", 0.25f);
        Open(f);
        Assert.Equal(0.25f, UIMenu.instance!.soundSlider.Value);
        Assert.Equal(0.25f, AudioListener.Volume);
    }

    public static TheoryData<string, int, float> Choices => new()
    {
        { nameof(Settings.LeftSteer), 0, -50 },
        { nameof(Settings.Tilt), 1, 250 },
        { nameof(Settings.Arrow), 2, 150 },
        { nameof(Settings.RightSteer), 3, 50 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void ChoosingStoresTheTypeAndSlidesTheMarker(string handler, int stored, float markerX)
    {
        using var f = new GameFixture();
        // No handler stores 7, so the last check passes only if the handler really wrote its
        // number, including the 0 of LeftSteer.
        Prefs.SetInt("control", 7);
        var settings = Open(f);
        // Puts the marker away from all four targets. With 7 stored it rests at -50, which is also
        // LeftSteer's target, so that case would otherwise have nothing to slide.
        UIMenu.instance!.settingsBox.AnchoredX = 1000;
        // The handler is looked up by name, so it must stay a public method without parameters;
        // nameof in the rows turns a rename into a compile error.
        typeof(Settings).GetMethod(handler)!.Invoke(settings, null);
        f.Step(10); // 0.2 s: still sliding
        Assert.NotEqual(markerX, UIMenu.instance!.settingsBox.AnchoredPosition.X);
        f.Step(10);
        Assert.Equal(markerX, UIMenu.instance!.settingsBox.AnchoredPosition.X);
        Assert.Equal(stored, Prefs.GetInt("control", -1));
    }

    [Fact]
    public void SliderChangesStoreAndApplyTheVolume()
    {
        using var f = new GameFixture();
        Open(f);
        UIMenu.instance!.soundSlider.Value = 0.4f;
        Assert.Equal(0.4f, Prefs.GetFloat("music"));
        Assert.Equal(0.4f, AudioListener.Volume);

        f.Restart();
        // Builds a new menu, so its slider can show 0.4 only if the stored volume outlived the
        // restart.
        Open(f);
        Assert.Equal(0.4f, UIMenu.instance!.soundSlider.Value);
    }
}
