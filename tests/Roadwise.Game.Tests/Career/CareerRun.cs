using Roadwise.Driving.Traffic;
using Roadwise.Engine.Input;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;
using Roadwise.Game.Player;
using Roadwise.Game.Scenes;

namespace Roadwise.Game.Tests.Career;

/// <summary>Scene 1 opened on a mode and level, by default without traffic so each run ends for its own reason.</summary>
internal sealed class Run : IDisposable
{
    public readonly GameFixture F = new();
    public SaveManager Store => SaveManager.instance!;
    public GameManager_ Manager => GameManager_.instance!;
    public UIGame Hud => UIGame.instance!;

    public Run(GameType mode, int level, int unlocked = 1, int money = 0, bool traffic = false, int car = 0)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        GameScenes.Register(F.Host.Loop);
        var store = F.Host.Build(GameScenes.ProgressStore);
        store.unlockedCareer = unlocked;
        store.unlockedCheckpoint = level;
        store.playerMoney = money;
        store.ownedCarIndex = car;
        PlayRequest.SetHere(mode, level);
        F.Host.Load(CareerScene.BuildIndex);
        if (!traffic && F.Host.FindObjectOfType<TrafficSpawner>() is { } spawner) spawner.Count = 0;
    }

    public void Seconds(float s) => F.Host.StepSeconds(s, 0.02f);

    public void Hold(Key key, float seconds)
    {
        F.Host.KeyDown(key);
        Seconds(seconds);
        F.Host.KeyUp(key);
    }

    /// <summary>Drives on with W until the run ends or the time is up.</summary>
    public void DriveUntilOver(float limit)
    {
        F.Host.KeyDown(Key.W);
        for (float t = 0; t < limit && Manager.updateControl; t += 0.1f) Seconds(0.1f);
        F.Host.KeyUp(Key.W);
    }

    public void Dispose() => F.Dispose();
}
