/*
 * Writes a good save, breaks the storage under it, saves again with different values, then
 * restarts and expects the first values back. The way the storage breaks is the test's parameter,
 * and the checks after it are the same for each case.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Engine.Tests.Storage;

namespace Roadwise.Game.Tests.Player;

/// <summary>Saves that cannot be written while the game runs: the game goes on and the last good save stays.</summary>
public class FailingDiskTests
{
    public static TheoryData<string> Failures
    {
        get
        {
            // The folder swapped for a file stops a write even for root; the others need a disk of their own.
            var cases = new TheoryData<string> { "the data folder replaced by a file" };
            // The number of cases therefore depends on whether the machine can mount a small disk.
            if (SmallDisk.CanMount)
            {
                cases.Add("a full disk");
                cases.Add("a read-only disk");
            }
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void SavesThatCannotBeWrittenAreLoggedAndTheNextStartLoadsTheLastGoodOne(string failure)
    {
        // Null means that the fixture uses its own folder. The disk is declared before the fixture
        // so that it is disposed after it.
        using var disk = failure == "the data folder replaced by a file" ? null : SmallDisk.TryMount(512);
        using var f = new GameFixture(disk is null ? null : Path.Combine(disk.Root, "data"));
        var s = f.CreateStore();
        s.playerMoney = 900;
        s.carDatas.carDataSlots[3].carUnlocked = true;
        s.SaveCars();
        s.SaveGameData();
        var away = f.DataDir + ".away";
        switch (failure)
        {
            case "a full disk": disk!.Fill(); break;
            case "a read-only disk": disk!.MakeReadOnly(); break;
            default:
                Directory.Move(f.DataDir, away);
                File.WriteAllText(f.DataDir, "in the way");
                break;
        }
        // Starts after the good saves and the breakage, so it counts errors from the failing
        // writes below.
        using var log = Log.Capture();

        s.playerMoney = 1500;
        s.carDatas.carDataSlots[5].carUnlocked = true;
        s.SaveCars();
        s.SaveGameData();
        Prefs.SetInt("control", 2);

        // One error for each write: the cars, the game data and the preference.
        Assert.Equal(3, log.Errors.Count());
        if (failure == "the data folder replaced by a file")
        {
            // The folder must be back before the restart, or there would be no save to load; the
            // other two cases can still be read as they are.
            File.Delete(f.DataDir);
            Directory.Move(away, f.DataDir);
        }
        f.Restart();
        var t = f.CreateStore();
        Assert.Equal(900, t.playerMoney);
        Assert.True(t.carDatas.carDataSlots[3].carUnlocked);
        Assert.False(t.carDatas.carDataSlots[5].carUnlocked);
    }
}
