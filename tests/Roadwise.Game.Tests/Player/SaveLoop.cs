using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Storage;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;
using Roadwise.Game.Platform;
using Roadwise.Game.Player;
using Roadwise.Game.Scenes;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Player;

/// <summary>
/// The test assembly's entry point. "save-loop DIR" starts a store on DIR, reports what it loaded, then saves
/// progress as fast as it can, reporting each complete save, until it is killed. "save-and-quit DIR MONEY" saves
/// that much money the way the window does (in the background, onto a slow disk) and ends at once.
/// "save-in-run DIR MONEY" plays career level 1, saves that much money mid-run onto a disk held still, plays on
/// and reports how far the run got before the disk let go. Anything else does nothing.
/// </summary>
public static class SaveLoop
{
    public static int Main(string[] args)
    {
        if (args is ["save-and-quit", var dir, var money]) return SaveAndQuit(dir, int.Parse(money, System.Globalization.CultureInfo.InvariantCulture));
        if (args is ["save-in-run", var runDir, var runMoney]) return SaveInRun(runDir, int.Parse(runMoney, System.Globalization.CultureInfo.InvariantCulture));
        if (args is not ["save-loop", var folder]) return 0;
        Log.WriteToConsole = false;
        using var log = Log.Capture();
        DataFolder.Use(folder);
        using var host = new HeadlessHost();
        var store = host.Build(() =>
        {
            var s = new GameObject("SaveManager").AddComponent<SaveManager>();
            s.carDatas = CarCatalog.CreateDefault();
            return s;
        });
        Console.WriteLine($"loaded {store.playerMoney} errors {log.Errors.Count()}");
        while (true)
        {
            store.playerMoney++;
            store.unlockedCareer = 1 + store.playerMoney % 20;
            store.carDatas.carDataSlots[1 + store.playerMoney % 9].carUnlocked = true;
            store.SaveCars();
            store.SaveGameData();
            Console.WriteLine($"saved {store.playerMoney}");
        }
    }

    private static int SaveAndQuit(string folder, int money)
    {
        Log.WriteToConsole = false;
        DataFolder.Use(folder);
        SaveWriter.InBackgroundForNewWorlds = true;
        SlowDisk(_ => Thread.Sleep(300));
        using var host = new HeadlessHost();
        var store = host.Build(() =>
        {
            var s = new GameObject("SaveManager").AddComponent<SaveManager>();
            s.carDatas = CarCatalog.CreateDefault();
            return s;
        });
        store.playerMoney = money;
        store.SaveGameData();
        Console.WriteLine($"queued, {SaveWriter.BackgroundWrites} written");
        return 0;
    }

    private static int SaveInRun(string folder, int money)
    {
        Log.WriteToConsole = false;
        DataFolder.Use(folder);
        SaveWriter.InBackgroundForNewWorlds = true;
        using var disk = new ManualResetEventSlim();
        using var host = new HeadlessHost();
        PublisherSdk.Reset(adLoadSeconds: 0);
        GameScenes.Register(host.Loop);
        host.Build(GameScenes.ProgressStore);
        PlayRequest.SetHere(GameType.Career, 1);
        host.Load(CareerScene.BuildIndex);
        host.Step(60);
        var run = GameManager_.instance!;
        // From here on the disk holds every write until the run has played on; a write made in the game's own
        // frame is noted instead of held (it would hold the run with it).
        int gameThread = Environment.CurrentManagedThreadId;
        bool inFrame = false;
        SlowDisk(_ =>
        {
            if (Environment.CurrentManagedThreadId == gameThread) inFrame = true;
            else disk.Wait(TimeSpan.FromSeconds(20));
        });
        var store = SaveManager.instance!;
        int writtenBefore = SaveWriter.BackgroundWrites;
        store.playerMoney = money;
        store.SaveGameData();
        float before = Time.GameTime;
        host.Step(120);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"played {Time.GameTime - before:0.00} s with the save on its way, {SaveWriter.BackgroundWrites - writtenBefore} written, in the frame {inFrame}, outcome {run.Outcome}"));
        disk.Set();
        SaveWriter.Flush();
        return 0;
    }

    // The engine's stand-in for a slow disk is internal to it; each child process sets it for itself alone.
    private static void SlowDisk(Action<string> beforeWrite)
        => typeof(SaveWriter).Assembly.GetType("Roadwise.Engine.Storage.StorageFiles")!
            .GetProperty("BeforeWrite", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(null, beforeWrite);
}
