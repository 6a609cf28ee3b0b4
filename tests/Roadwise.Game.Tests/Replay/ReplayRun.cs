using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Input;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;
using Roadwise.Game.Player;
using Roadwise.Game.Replay;
using Roadwise.Game.Scenes;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Replay;

/// <summary>Scene 1 on a mode and level, on a data folder that may outlive it (as the next start of the game would read it).</summary>
internal sealed class ReplayRun : IDisposable
{
    public readonly GameFixture F;
    public SaveManager Store => SaveManager.instance!;
    public GameManager_ Manager => GameManager_.instance!;
    public UIGame Hud => UIGame.instance!;
    public ReplayRecorder Recorder => F.Host.FindObjectOfType<ReplayRecorder>()!;
    public ReplayPlayer Player => F.Host.FindObjectOfType<ReplayPlayer>()!;
    public GhostRun Ghost => F.Host.FindObjectOfType<GhostRun>()!;

    public ReplayRun(GameType mode, int level, bool traffic = false)
    {
        F = new GameFixture();
        Open(mode, level, traffic);
    }

    /// <summary>Closes the world and starts the game again on the same data folder, in a new run.</summary>
    public void Restart(GameType mode, int level, bool traffic = false)
    {
        F.Restart();
        Open(mode, level, traffic);
    }

    private void Open(GameType mode, int level, bool traffic)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        GameScenes.Register(F.Host.Loop);
        var store = F.Host.Build(GameScenes.ProgressStore);
        store.unlockedCareer = Math.Max(store.unlockedCareer, level);
        store.unlockedCheckpoint = level;
        PlayRequest.SetHere(mode, level);
        F.Host.Load(CareerScene.BuildIndex);
        if (!traffic && F.Host.FindObjectOfType<TrafficSpawner>() is { } spawner) spawner.Count = 0;
    }

    public void Seconds(float s, float dt = 0.02f) => F.Host.StepSeconds(s, dt);

    public void Hold(Key key, float seconds)
    {
        F.Host.KeyDown(key);
        Seconds(seconds);
        F.Host.KeyUp(key);
    }

    public void DriveUntilOver(float limit, float dt = 0.02f)
    {
        F.Host.KeyDown(Key.W);
        for (float t = 0; t < limit && Manager.updateControl; t += 0.1f) Seconds(0.1f, dt);
        F.Host.KeyUp(Key.W);
    }

    /// <summary>A traffic car standing in the player's lane <paramref name="metres"/> ahead of the start.</summary>
    public void TrafficCarAhead(float metres)
    {
        var start = InstantiateManager.instance!;
        var ahead = start.carPos + Vector3.Transform(new Vector3(0, 0, metres), start.carRot);
        F.Host.Build(() =>
        {
            var model = TrafficModels.All()[0].Instantiate(ahead, start.carRot);
            model.Tag = Constants.trafficCarTag;
            return model;
        });
    }

    public void Dispose() => F.Dispose();
}
