using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Storage;
using Roadwise.Game.Player;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Player;

/// <summary>
/// The test assembly's entry point. "save-loop DIR" starts a store on DIR, reports what it loaded, then saves
/// progress as fast as it can, reporting each complete save, until it is killed. "save-and-quit DIR MONEY" saves
/// that much money the way the window does (in the background, onto a slow disk) and ends at once. Anything
/// else does nothing.
/// </summary>
public static class SaveLoop
{
    public static int Main(string[] args)
    {
        if (args is ["save-and-quit", var dir, var money]) return SaveAndQuit(dir, int.Parse(money, System.Globalization.CultureInfo.InvariantCulture));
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
        // The engine's stand-in for a slow disk is internal to it.
        typeof(SaveWriter).Assembly.GetType("Roadwise.Engine.Storage.StorageFiles")!
            .GetProperty("BeforeWrite", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(null, (Action<string>)(_ => Thread.Sleep(300)));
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
}
