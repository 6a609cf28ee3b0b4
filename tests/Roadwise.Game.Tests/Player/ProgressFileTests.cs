/*
 * Checks how a store loads save files, settings and old preferences that are damaged, out of range
 * or sealed under another password. The tests share one pattern: prepare the data folder, restart
 * the game, start a log capture, then create a store and compare its values and log lines with
 * what is expected. The capture starts after the preparation where the number of lines matters, so
 * that earlier messages are not counted. Two tables feed the repair tests for game data and car
 * slots, and a third crosses kinds of damage with the two save files. UseSettings and SaveProgress
 * set the stage for the password tests.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Game.Player;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Player;

/// <summary>What the store does with files it did not write, or wrote under another password.</summary>
public class ProgressFileTests
{
    /// <summary>
    /// Writes the record directly, under the shipped password, so that it can hold values and gaps
    /// that a store's own save would not produce.
    /// </summary>
    private static void WriteGameData(Dictionary<string, object> fields)
    {
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Constants.encodePassword;
        SaveGame.Save(Constants.gameDataFile, fields);
    }

    /// <summary>
    /// Repairs are told from other errors by their "progress:" prefix, so a message about an
    /// unreadable file does not change the count.
    /// </summary>
    private static List<string> ProgressRepairs(LogCapture log) => [.. log.Errors.Where(e => e.StartsWith("progress:", StringComparison.Ordinal))];

    /// <summary>
    /// Each wrong field is repaired by itself and the others keep their stored values. Career 99
    /// and checkpoint 41 become 21 and 40, the last levels, which makes two repairs; a missing or
    /// too low level becomes 1. A car that does not exist and one that is not owned both fall back
    /// to car 0. The row at the upper limits needs no repair, which guards against bounds that are
    /// one too tight.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>, (int car, int money, int career, int checkpoint), int> GameDataRepairs => new()
    {
        // what is wrong, the stored fields, what the store holds after load, how many repairs are logged
        { "nothing", new() { ["ownedCarIndex"] = 0, ["playerMoney"] = 500, ["unlockedCareer"] = 3, ["unlockedCheckpoint"] = 4 }, (0, 500, 3, 4), 0 },
        { "a car past the catalogue", new() { ["ownedCarIndex"] = 200, ["playerMoney"] = 500, ["unlockedCareer"] = 3, ["unlockedCheckpoint"] = 4 }, (0, 500, 3, 4), 1 },
        { "a car not owned", new() { ["ownedCarIndex"] = 3, ["playerMoney"] = 500, ["unlockedCareer"] = 3, ["unlockedCheckpoint"] = 4 }, (0, 500, 3, 4), 1 },
        { "no level fields", new() { ["ownedCarIndex"] = 0, ["playerMoney"] = 500 }, (0, 500, 1, 1), 2 },
        { "levels past the catalogues", new() { ["ownedCarIndex"] = 0, ["playerMoney"] = 500, ["unlockedCareer"] = 99, ["unlockedCheckpoint"] = 41 }, (0, 500, 21, 40), 2 },
        { "negative levels", new() { ["ownedCarIndex"] = 0, ["playerMoney"] = 500, ["unlockedCareer"] = -4, ["unlockedCheckpoint"] = 0 }, (0, 500, 1, 1), 2 },
        { "all done: every career level", new() { ["ownedCarIndex"] = 0, ["playerMoney"] = int.MaxValue, ["unlockedCareer"] = 21, ["unlockedCheckpoint"] = 40 }, (0, int.MaxValue, 21, 40), 0 },
        { "negative coins", new() { ["ownedCarIndex"] = 0, ["playerMoney"] = -5, ["unlockedCareer"] = 3, ["unlockedCheckpoint"] = 4 }, (0, 0, 3, 4), 1 },
    };

    [Theory]
    [MemberData(nameof(GameDataRepairs))]
    public void LoadedGameDataIsMadeValidAndEachRepairIsLoggedOnce(string what, Dictionary<string, object> stored, (int car, int money, int career, int checkpoint) expected, int repairs)
    {
        using var f = new GameFixture();
        WriteGameData(stored);
        using var log = Log.Capture();

        var s = f.CreateStore();

        Assert.Equal(expected, (s.ownedCarIndex, s.playerMoney, s.unlockedCareer, s.unlockedCheckpoint));
        Assert.Equal(repairs, ProgressRepairs(log).Count);
        // Whatever was stored, the car being driven must be an unlocked one; the row's description
        // is shown if it is not.
        Assert.True(s.carDatas.carDataSlots[s.ownedCarIndex].carUnlocked, what);
    }

    /// <summary>
    /// A list that is too short is filled up and one that is too long is cut, keeping the flags
    /// that fit: [false, true] becomes five rim flags with the second still set, and nine colour
    /// flags lose the last two. A null or empty list takes the authored flags. Rim 9 and colour 7
    /// lie outside the five rims and seven colours, so the car goes back to its authored choice.
    /// </summary>
    public static TheoryData<string, Action<List<CarDataSlots>>, Action<List<CarDataSlots>>, int> CarRepairs => new()
    {
        // what is wrong with car 2 (car 0 is owned and driven unless said), how it is stored, what it looks like after load, repairs logged
        { "two rim flags", c => c[2].rims = [false, true], c => Assert.Equal([false, true, false, false, false], c[2].rims), 1 },
        { "nine colour flags", c => c[2].colors = [false, false, true, false, false, false, false, true, true], c => Assert.Equal([false, false, true, false, false, false, false], c[2].colors), 1 },
        { "no rim list", c => c[2].rims = null!, c => Assert.Equal([true, false, false, false, false], c[2].rims), 1 },
        { "rim flags past the authored ones", c => c[2].rims = [], c => Assert.Equal([true, false, false, false, false], c[2].rims), 1 },
        { "a rim that does not exist", c => c[2].rimIndex = 9, c => Assert.Equal(0, c[2].rimIndex), 1 },
        { "a colour that does not exist", c => c[2].colorIndex = 7, c => Assert.Equal(CarCatalog.DefaultColors[2], c[2].colorIndex), 1 },
        { "no car owned", c => c[0].carUnlocked = false, c => Assert.True(c[0].carUnlocked), 1 },
    };

    [Theory]
    [MemberData(nameof(CarRepairs))]
    public void LoadedCarSlotsAreCompletedFromTheAuthoredCars(string what, Action<List<CarDataSlots>> damage, Action<List<CarDataSlots>> check, int repairs)
    {
        using var f = new GameFixture();
        var s = f.CreateStore();
        // The damage is done to the live slots and saved, so it reaches the file through the
        // store's own format and the next load has to repair it.
        damage(s.carDatas.carDataSlots);
        s.SaveCars();
        s.SaveGameData();
        f.Restart();
        using var log = Log.Capture();

        var t = f.CreateStore();

        check(t.carDatas.carDataSlots);
        Assert.Equal(repairs, ProgressRepairs(log).Count);
        // Checked on all cars, since a repair of car 2 must not leave another car with lists of
        // the wrong length.
        Assert.All(t.carDatas.carDataSlots, c => Assert.Equal((5, 7), (c.rims.Count, c.colors.Count)));
        Assert.Equal(0, t.ownedCarIndex);
        Assert.True(t.carDatas.carDataSlots[0].carUnlocked, what);
    }

    /// <summary>
    /// Seven kinds of damage, each applied to both save files, give 14 cases. A damage receives the
    /// path of the file to harm and that of the other save file, which is needed where one kind of
    /// save is copied over the other.
    /// </summary>
    public static TheoryData<string, string, Action<string, string>> HostileFiles
    {
        get
        {
            var data = new TheoryData<string, string, Action<string, string>>();
            var damages = new (string what, Action<string, string> damage)[]
            {
                ("random bytes", (file, _) => File.WriteAllBytes(file, [0x52, 0x57, 0x00, 0xFF, 0x13, 0x37])),
                ("an empty file", (file, _) => File.WriteAllBytes(file, [])),
                ("a plain record of 2,000,000,000 coins", (file, _) => File.WriteAllText(file,
                    """{"ownedCarIndex":0,"playerMoney":2000000000,"unlockedCareer":21,"unlockedCheckpoint":40,"isRemovedAds":true}""")),
                ("JSON of another shape", (file, _) => Seal(file, new Dictionary<string, object> { ["coins"] = 5, ["cars"] = "all" })),
                ("an empty value", (file, _) => Seal(file, Array.Empty<int>())),
                ("a file of the other kind", (file, other) => File.Copy(other, file, overwrite: true)),
                ("a folder", (file, _) => { File.Delete(file); Directory.CreateDirectory(Path.Combine(file, "x")); }),
            };
            foreach (var (what, damage) in damages)
            {
                data.Add(what, Constants.gameDataFile, damage);
                data.Add(what, Constants.carDataFile, damage);
            }
            return data;
        }
    }

    /// <summary>
    /// Encodes a record correctly under the shipped password, so the file opens and it is the
    /// content that has to be rejected. The damage knows a path and not an identifier, so the
    /// path's ending decides which save is written.
    /// </summary>
    private static void Seal(string file, object record)
    {
        var id = file.EndsWith(Path.Combine("Sys", "Y2Fy"), StringComparison.Ordinal) ? Constants.carDataFile : Constants.gameDataFile;
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Constants.encodePassword;
        SaveGame.Save(id, record);
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void AFileThatIsNotACompleteSaveOfItsKindIsLoggedKeptAsideAndOnlyItsPartStartsAnew(string what, string damaged, Action<string, string> damage)
    {
        using var f = new GameFixture();
        var s = f.CreateStore();
        s.playerMoney = 900;
        s.unlockedCareer = 9;
        s.carDatas.carDataSlots[3].carUnlocked = true;
        s.carDatas.carDataSlots[3].rims[4] = true;
        s.ownedCarIndex = 3;
        s.SaveCars();
        s.SaveGameData();
        // The paths are resolved while both good saves exist, so the copying case has a complete
        // file of the other kind to take.
        var file = DataFolder.Resolve(damaged);
        var other = DataFolder.Resolve(damaged == Constants.gameDataFile ? Constants.carDataFile : Constants.gameDataFile);
        damage(file, other);
        f.Restart();
        using var log = Log.Capture();

        var t = f.CreateStore();

        Assert.Contains(log.Errors, e => e.Contains(damaged, StringComparison.Ordinal) && e.Contains("aside", StringComparison.Ordinal));
        Assert.NotEmpty(Directory.GetFileSystemEntries(Path.GetDirectoryName(file)!, Path.GetFileName(file) + ".damaged-*"));
        // Losing the game data resets money, levels and the driven car but leaves car 3 with its
        // rim. Losing the car file keeps the 900 coins and career level 9, but car 3 is locked
        // again, so the driven car falls back to 0.
        if (damaged == Constants.gameDataFile)
        {
            Assert.Equal((0, 0, 1, 1, false), (t.ownedCarIndex, t.playerMoney, t.unlockedCareer, t.unlockedCheckpoint, t.isRemovedAds));
            Assert.True(t.carDatas.carDataSlots[3].rims[4], what);
        }
        else
        {
            Assert.Equal((900, 9), (t.playerMoney, t.unlockedCareer));
            Assert.False(t.carDatas.carDataSlots[3].carUnlocked, what);
            Assert.Equal(0, t.ownedCarIndex);
        }

        // Saves go on over whatever was there.
        t.playerMoney = 1234;
        t.SaveCars();
        t.SaveGameData();
        f.Restart();
        // Reading the new balance back shows that the damaged path can be written again, even
        // where a folder had taken its place.
        Assert.Equal(1234, f.CreateStore().playerMoney);
    }

    /// <summary>
    /// Pointing DataFolder at the same folder again makes the rewritten settings count for the next
    /// store that is created.
    /// </summary>
    private static void UseSettings(GameFixture f, string json)
    {
        File.WriteAllText(Path.Combine(f.DataDir, "settings.json"), json);
        DataFolder.Use(f.DataDir);
    }

    /// <summary>
    /// Leaves both save files written and the game restarted. The returned store belongs to the run
    /// that has ended.
    /// </summary>
    private static SaveManager SaveProgress(GameFixture f, int money)
    {
        var s = f.CreateStore();
        s.playerMoney = money;
        s.SaveCars();
        s.SaveGameData();
        f.Restart();
        return s;
    }

    [Fact]
    public void AnEmptySavePasswordInTheSettingsIsRefusedAndTheShippedOneUsed()
    {
        using var f = new GameFixture();
        UseSettings(f, """{"savePassword": ""}""");
        using var log = Log.Capture();

        SaveProgress(f, 700);
        // With no password configured, the next load can open the files if they were written under
        // the shipped one.
        UseSettings(f, "{}");

        Assert.Equal(700, f.CreateStore().playerMoney);
        Assert.Contains(log.Errors, e => e.Contains("savePassword is empty", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Errors, e => e.Contains("cannot be used", StringComparison.Ordinal));
    }

    [Fact]
    public void SavesUnderTheShippedPasswordOpenWhenAnotherIsConfigured()
    {
        using var f = new GameFixture();
        SaveProgress(f, 700);
        UseSettings(f, """{"savePassword": "mine-42"}""");
        using var log = Log.Capture();

        var s = f.CreateStore();

        Assert.Equal(700, s.playerMoney);
        Assert.Empty(log.Errors);
        // One line for each of the two files that SaveProgress wrote.
        Assert.Equal(2, log.Infos.Count(i => i.Contains("shipped password", StringComparison.Ordinal)));
    }

    [Fact]
    public void AWrongPasswordKeepsTheSavesAsideAndTheRightOneBringsThemBack()
    {
        using var f = new GameFixture();
        UseSettings(f, """{"savePassword": "mine-42"}""");
        SaveProgress(f, 700);
        UseSettings(f, """{"savePassword": "typo-43"}""");

        var lost = f.CreateStore();
        // Under the wrong password the player starts anew, but the unreadable files are kept,
        // which is what the second half of the test depends on.
        Assert.Equal((0, 1), (lost.playerMoney, lost.unlockedCareer));
        f.Restart();
        UseSettings(f, """{"savePassword": "mine-42"}""");
        using var log = Log.Capture();

        Assert.Equal(700, f.CreateStore().playerMoney);
        // Game data and cars are restored separately, hence two lines.
        Assert.Equal(2, log.Infos.Count(i => i.Contains("restored from the kept copy", StringComparison.Ordinal)));
    }

    [Fact]
    public void ThePasswordIsTakenOnceWhenTheStoreLoads()
    {
        using var f = new GameFixture();
        UseSettings(f, """{"savePassword": "mine-42"}""");
        var s = f.CreateStore();
        // The settings change under a running store. Its save must still use the password it
        // loaded with, or the last load would not open the file.
        UseSettings(f, """{"savePassword": "changed-while-running"}""");
        s.playerMoney = 700;
        s.SaveGameData();
        f.Restart();
        UseSettings(f, """{"savePassword": "mine-42"}""");
        using var log = Log.Capture();

        Assert.Equal(700, f.CreateStore().playerMoney);
        Assert.Empty(log.Errors);
        // No information lines either: the file opened directly, without falling back to the
        // shipped password or to a kept copy.
        Assert.Empty(log.Infos);
    }

    [Fact]
    public void ABadPrefsEntryLosesOnlyItselfAndANegativeOldBalanceMigratesAsZero()
    {
        using var f = new GameFixture();
        File.WriteAllText(Path.Combine(f.DataDir, "prefs.json"),
            """{"control": {"int": "two"}, "money": {"int": -5000}, "car": {"int": 2}, "car_2": {"int": 1}}""");
        // Makes the preferences be read again from the file just written. Its "control" value is
        // text where a number belongs, while the entries after it are well formed and must
        // survive.
        DataFolder.Use(f.DataDir);
        using var log = Log.Capture();

        var s = f.CreateStore();

        // The balance of -5000 becomes 0, while car 2 is still driven because its own entry marks
        // it as owned.
        Assert.Equal((0, 2), (s.playerMoney, s.ownedCarIndex));
        Assert.True(s.carDatas.carDataSlots[2].carUnlocked);
        Assert.Contains(log.Errors, e => e.Contains("'control'", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("-5000", StringComparison.Ordinal));
    }
}
