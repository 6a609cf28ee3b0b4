/*
 * Checks the menu's pop-ups, its coin label and the shared sound player in a headless world that
 * each test builds and disposes. Most tests start from a bare GameFixture and create the menu or
 * sound player themselves; the coin test uses MenuFixture because the label follows the store.
 * Slides and colour pulses take time, so frames are stepped before a resting position or colour is
 * read.
 */
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Tweening;
using Roadwise.Engine.UI;
using Roadwise.Game.Menu;
using Roadwise.Game.UI;

namespace Roadwise.Game.Tests.Menu;

public class MenuRegistryTests
{
    [Fact]
    public void PurchaseMessageStaysInTheInformationPopUp()
    {
        using var f = new GameFixture();
        var menu = f.CreateMenu();
        menu.ShowPurchase("Purchased 750,000");
        var info = menu.popUps[UIMenu.InfoPopUp];
        Assert.True(info.GameObject.ActiveSelf);
        f.Step(20);
        Assert.Equal(0f, info.AnchoredPosition.X);
        menu.PurchasedOk();
        // The pop-up has to finish sliding before it is switched off, so both the inactive state
        // and the parked position, x = 800, are read after these frames.
        f.Step(20);
        Assert.False(info.GameObject.ActiveSelf);
        Assert.Equal(800f, info.AnchoredPosition.X);
        // Opening it again later in the visit shows the same message.
        Utilities.MoveInScreenX(info);
        Assert.Equal("Purchased 750,000", info.GetComponentInChildren<Text>()!.Content);
    }

    [Fact]
    public void TheCoinLabelFollowsTheStoreAndPulsesByDirection()
    {
        // The money is set before the menu's components start, so the first label check covers the
        // value read at start rather than a later change.
        using var f = new MenuFixture(m => m.Store.playerMoney = 2500);
        var label = f.Menu.moneyText;
        Assert.Equal($"{2500:n0}", label.Content);

        f.Store.PlayerMoney = 1234567;
        Assert.Equal($"{1234567:n0}", label.Content);
        Assert.Equal(Color.FromBytes(50, 255, 0), label.Color);
        f.Step(60); // a pulse takes 1 s
        Assert.Equal(Color.White, label.Color);

        f.Store.PlayerMoney = 10;
        Assert.Equal(Color.FromBytes(255, 0, 0), label.Color);
        f.Step(60);

        // Taken after the last pulse has ended, so that an unchanged count below shows that no new
        // tween was started.
        int running = Tweener.RunningCount;
        label.Content = "stale";
        f.Store.PlayerMoney = 10; // the same value rewrites the label without a pulse
        Assert.Equal("10", label.Content);
        Assert.Equal(Color.White, label.Color);
        Assert.Equal(running, Tweener.RunningCount);
    }

    [Fact]
    public void ASecondRegistryRemovesItself()
    {
        using var f = new GameFixture();
        var first = f.CreateMenu();
        var second = f.CreateMenu();
        Assert.Same(first, UIMenu.instance);
        Assert.False(second.IsAlive());
    }

    private static SoundManager CreateSoundPlayer(GameFixture f) => f.Host.Build(() =>
    {
        var go = new GameObject("SoundManager");
        go.AddComponent<AudioSource>();
        var sm = go.AddComponent<SoundManager>();
        // Order matters: the button sound plays the first clip and the slide sound the second.
        sm.clips = [SoundSynth.Click(), SoundSynth.Slide()];
        return sm;
    });

    [Fact]
    public void QuickClicksOverlapAndTheSlideSoundIsTheSecondClip()
    {
        using var f = new GameFixture();
        var device = new HeadlessAudioDevice();
        AudioSystem.Current.Device = device;
        var sm = CreateSoundPlayer(f);
        // Any value other than 1 will do here; it makes the overwrite at start visible.
        AudioListener.Volume = 0.3f;
        f.Step();
        Assert.Equal(1f, AudioListener.Volume); // the player applies the stored volume (none stored: full) when it starts
        sm.PlayButtonSound();
        sm.PlayButtonSound();
        sm.PlaySlideSound();
        f.Step();
        Assert.Equal([SoundSynth.Click().Name, SoundSynth.Click().Name, SoundSynth.Slide().Name], device.OneShots.Select(p => p.ClipName));
    }

    [Fact]
    public void OneSoundPlayerSurvivesReturningToTheMenu()
    {
        using var f = new GameFixture();
        f.Host.Register(0, "menu", _ =>
        {
            var go = new GameObject("SoundManager");
            go.AddComponent<AudioSource>();
            go.AddComponent<SoundManager>().clips = [SoundSynth.Click(), SoundSynth.Slide()];
        });
        f.Host.Register(1, "play", _ => new GameObject("car"));
        f.Host.Load(0);
        var first = SoundManager.instance;
        f.Host.Load(1);
        // Loading the menu again runs its builder again and makes a second SoundManager; the first
        // must stay the instance and the duplicate must be gone a frame later.
        f.Host.Load(0);
        f.Step();
        Assert.Same(first, SoundManager.instance);
        Assert.Single(f.Host.FindObjectsOfType<SoundManager>());
        Assert.True(first.IsAlive());
    }
}
