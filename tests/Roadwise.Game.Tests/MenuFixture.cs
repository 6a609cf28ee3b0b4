using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;
using Roadwise.Game.Flow;
using Roadwise.Game.Menu;
using Roadwise.Game.Platform;
using Roadwise.Game.Player;
using Roadwise.Game.Scenes;

namespace Roadwise.Game.Tests;

/// <summary>The real menu scene (and the stand-in play scenes) in a headless world with its own data folder.</summary>
public sealed class MenuFixture : IDisposable
{
    /// <summary><paramref name="beforeStart"/> runs once the menu is built, before its components start.</summary>
    public MenuFixture(Action<MenuFixture>? beforeStart = null, bool loginSucceeds = true)
    {
        Game = new GameFixture();
        if (!loginSucceeds) Game.UseFailingLogin();
        Open(beforeStart);
    }

    public GameFixture Game { get; }
    public HeadlessHost Host => Game.Host;
    public PlaceholderSdk Sdk => Game.Sdk;
    public UIMenu Menu => UIMenu.instance!;
    public MainMenu Main => MainMenu.instance!;
    public Garage Garage => Garage.instance!;
    public SaveManager Store => SaveManager.instance!;
    public GameMode Modes => Menu.GetComponent<GameMode>()!;

    /// <summary>Registers the game's scenes in the current world and loads the menu, as a start of the game does.</summary>
    public void Open(Action<MenuFixture>? beforeStart = null)
    {
        GameScenes.Register(Host.Loop);
        Host.Load(GameScenes.MenuScene);
        beforeStart?.Invoke(this);
        Step();
    }

    /// <summary>A fresh process on the same data folder.</summary>
    public void Restart()
    {
        Game.Restart();
        Open();
    }

    public void Step(int frames = 1) => Host.Step(frames, 0.02f);

    /// <summary>Enough frames for every slide and fade to finish.</summary>
    public void Settle() => Step(20);

    /// <summary>An object by path from a named object, e.g. "StorePopUp/HighPack/Buy".</summary>
    public GameObject Node(string path)
    {
        var parts = path.Split('/');
        var t = Host.Get(parts[0]).Transform;
        foreach (var p in parts.Skip(1)) t = t.Find(p) ?? throw new InvalidOperationException($"no '{p}' in '{path}'");
        return t.GameObject;
    }

    /// <summary>Clicks a button the way a tap would, if it can take one.</summary>
    public void Click(string path)
    {
        Node(path).GetComponent<Button>()!.Click();
        Step();
    }

    public void PressEscape() => Host.PressKey(Key.Escape);

    public bool IsShown(RectTransform r) => r.GameObject.ActiveInHierarchy;

    public void Dispose() => Game.Dispose();
}
