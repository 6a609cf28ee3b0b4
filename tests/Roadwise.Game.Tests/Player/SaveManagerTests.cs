/*
 * Checks the store's whole life: first start, migration from old preference keys, saving and
 * loading, merging with the car catalogue, and payments. Most tests create a store in a
 * GameFixture, change its public fields, save, restart and create a second store that has to read
 * the state back from disk. Progress lives in two files, written by SaveGameData and SaveCars, so
 * a test that changes both kinds of state calls both. Migration tests must set their preferences
 * before the store is created, because the old keys are read while it loads. AssertNewPlayer and
 * AssertAuthoredSlots describe the untouched state that several tests expect.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Engine.Tweening;
using Roadwise.Game.Player;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Player;

public class SaveManagerTests
{
    /// <summary>
    /// Levels count from 1, so a new player has the first career level and the first checkpoint
    /// level open, not zero.
    /// </summary>
    private static void AssertNewPlayer(SaveManager s)
    {
        Assert.Equal(0, s.playerMoney);
        Assert.Equal(0, s.ownedCarIndex);
        Assert.Equal(1, s.unlockedCareer);
        Assert.Equal(1, s.unlockedCheckpoint);
        Assert.False(s.isRemovedAds);
    }

    /// <summary>
    /// Compares with a freshly built catalogue, because loading changes the one the store was
    /// given. The count is checked first, so the loop cannot run past a shorter list.
    /// </summary>
    private static void AssertAuthoredSlots(CarData data)
    {
        var authored = CarCatalog.CreateDefault();
        Assert.Equal(authored.carDataSlots.Count, data.carDataSlots.Count);
        for (int i = 0; i < authored.carDataSlots.Count; i++)
        {
            Assert.Equal(authored.carDataSlots[i].carUnlocked, data.carDataSlots[i].carUnlocked);
            Assert.Equal(authored.carDataSlots[i].rims, data.carDataSlots[i].rims);
            Assert.Equal(authored.carDataSlots[i].colors, data.carDataSlots[i].colors);
        }
    }

    [Fact]
    public void FirstStartGivesANewPlayerAndMarksBothMigrationsDone()
    {
        using var f = new GameFixture();
        var s = f.CreateStore();
        AssertNewPlayer(s);
        AssertAuthoredSlots(s.carDatas);
        // The markers are set even when there was nothing to migrate, so old keys that appear
        // later are not read.
        Assert.Equal(1, Prefs.GetInt("grk"));
        Assert.Equal(1, Prefs.GetInt("crk"));
        Assert.Same(s, SaveManager.instance);
    }

    /// <summary>
    /// In the old keys "r" stands for colours and "j" for rims. The index a car wore counts as
    /// owned as well as the separate flags: colour 4 comes from c_2_r and colour 5 from c_2_r_5,
    /// rim 3 from c_2_j and rim 1 from c_2_j_1. Index 0 is unlocked in both lists without a key.
    /// </summary>
    [Fact]
    public void OldKeysAreMigratedOnce()
    {
        using var f = new GameFixture();
        Prefs.SetInt("money", 5000);
        Prefs.SetInt("car", 2);
        Prefs.SetInt("car_2", 1);
        Prefs.SetInt("c_2_r", 4);
        Prefs.SetInt("c_2_j", 3);
        Prefs.SetInt("c_2_r_5", 1);
        Prefs.SetInt("c_2_j_1", 1);
        Prefs.SetInt("c_0_r_1", 1); // colour flags are read for 3 to 6 only
        Prefs.SetInt("c_0_j_5", 1); // rim flags for 1 to 4 only
        var s = f.CreateStore();

        Assert.Equal(5000, s.playerMoney);
        Assert.Equal(2, s.ownedCarIndex);
        Assert.Equal(1, s.unlockedCareer);
        var car2 = s.carDatas.carDataSlots[2];
        Assert.True(car2.carUnlocked);
        Assert.Equal([true, false, false, false, true, true, true], car2.colors); // 6 is the pickup's own paint
        Assert.Equal([true, true, false, true, false], car2.rims);
        Assert.Equal(0, car2.rimIndex);   // what the car wears is not migrated
        Assert.Equal(CarCatalog.DefaultColors[2], car2.colorIndex);
        var car0 = s.carDatas.carDataSlots[0];
        // The two keys set for car 0 lie outside the ranges that are read, so its flags stay as
        // authored.
        Assert.False(car0.colors[1]);
        Assert.Equal([true, false, false, false, false], car0.rims);
    }

    /// <summary>
    /// With both markers set, the old balance and the old car are ignored although their keys are
    /// still there.
    /// </summary>
    [Fact]
    public void MarkersPresentMeanNoMigration()
    {
        using var f = new GameFixture();
        Prefs.SetInt("grk", 1);
        Prefs.SetInt("crk", 1);
        Prefs.SetInt("money", 5000);
        Prefs.SetInt("car_3", 1);
        var s = f.CreateStore();
        AssertNewPlayer(s);
        AssertAuthoredSlots(s.carDatas);
    }

    [Fact]
    public void OutOfRangeOldValuesAreSkippedWithALogLine()
    {
        using var f = new GameFixture();
        // The capture has to start before the store is created, since the migration logs while
        // loading.
        using var log = Log.Capture();
        Prefs.SetInt("car", 12);
        Prefs.SetInt("c_1_r", 9);
        Prefs.SetInt("c_1_j", 7);
        var s = f.CreateStore();
        Assert.Equal(0, s.ownedCarIndex);
        // One line for each bad key: car 12 is past the catalogue, colour 9 past the seven
        // colours, and rim 7 past the five rims.
        Assert.Equal(3, log.Errors.Count(e => e.Contains("migration")));
        Assert.Equal([true, false, false, false, false], s.carDatas.carDataSlots[1].rims);
    }

    [Fact]
    public void ProgressSurvivesARestart()
    {
        using var f = new GameFixture();
        var s = f.CreateStore();
        s.playerMoney = 12345;
        s.ownedCarIndex = 3;
        s.unlockedCareer = 7;
        s.unlockedCheckpoint = 11;
        s.isRemovedAds = true;
        s.carDatas.carDataSlots[3].carUnlocked = true;
        s.carDatas.carDataSlots[3].rims[4] = true;
        s.carDatas.carDataSlots[3].rimIndex = 4;
        s.SaveCars();
        s.SaveGameData();

        // Values on the store and flags in the car slots travel in different files, and both must
        // be back after this restart.
        f.Restart();
        var t = f.CreateStore();
        Assert.Equal((12345, 3, 7, 11, true), (t.playerMoney, t.ownedCarIndex, t.unlockedCareer, t.unlockedCheckpoint, t.isRemovedAds));
        Assert.True(t.carDatas.carDataSlots[3].carUnlocked);
        Assert.Equal(4, t.carDatas.carDataSlots[3].rimIndex);
        Assert.True(t.carDatas.carDataSlots[3].rims[4]);
    }

    [Fact]
    public void TheFilesAreEncryptedWithTheSavePassword()
    {
        using var f = new GameFixture();
        var s = f.CreateStore();
        s.playerMoney = 424242;
        s.SaveGameData();
        var bytes = File.ReadAllBytes(DataFolder.Resolve(Constants.gameDataFile));
        // In a plain record the balance would stand as readable digits, so their absence shows
        // that the content was encoded.
        Assert.DoesNotContain("424242", System.Text.Encoding.UTF8.GetString(bytes));
        // Pins the shipped password: after a change, files already written under it would no
        // longer open by default.
        Assert.Equal("tqx5902", Constants.encodePassword);
    }

    /// <summary>
    /// 300 - 256 = 44, so 44 is what the file holds. After loading, gd still shows the stored 44,
    /// while the store itself falls back to car 0 and logs one error naming the bad index.
    /// </summary>
    [Fact]
    public void OwnedCarIndexIsCutToEightBitsWhenSavedAndAnIndexPastTheCatalogueIsRepairedOnLoad()
    {
        using var f = new GameFixture();
        var s = f.CreateStore();
        s.ownedCarIndex = 300;
        s.SaveGameData();
        Assert.Equal(44, s.gd.ownedCarIndex);
        f.Restart();
        using var log = Log.Capture();
        var t = f.CreateStore();
        Assert.Equal(44, t.gd.ownedCarIndex);
        Assert.Equal(0, t.ownedCarIndex);
        Assert.Contains("car 44", Assert.Single(log.Errors));
    }

    /// <summary>
    /// The longer list decides the length. Seven saved cars in a catalogue of ten leave cars 7 to 9
    /// as authored, which is locked; ten saved cars in a catalogue of seven keep the three that the
    /// catalogue does not know.
    /// </summary>
    public static TheoryData<int, int, int[]> Merges => new()
    {
        // saved entries, catalogue size, which car indexes end up unlocked (saved entries all unlocked)
        { 7, 10, [0, 1, 2, 3, 4, 5, 6] },
        { 10, 7, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void SavedCarListIsMergedWithTheCatalogue(int saved, int catalogueSize, int[] unlocked)
    {
        using var f = new GameFixture();
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Constants.encodePassword;
        // These slots set nothing but the unlocked flag and are written without a store, so their
        // number can differ from the catalogue's.
        var slots = Enumerable.Range(0, saved).Select(_ => new CarDataSlots { carUnlocked = true }).ToList();
        SaveGame.Save(Constants.carDataFile, slots);

        var catalogue = CarCatalog.CreateDefault();
        catalogue.carDataSlots = catalogue.carDataSlots.Take(catalogueSize).ToList();
        var s = f.CreateStore(catalogue);
        var result = s.carDatas.carDataSlots;
        Assert.Equal(Math.Max(saved, catalogueSize), result.Count);
        Assert.Equal(unlocked, Enumerable.Range(0, result.Count).Where(i => result[i].carUnlocked));
        Assert.Equal(0, Prefs.GetInt("crk")); // a car file exists, so no car migration
    }

    [Fact]
    public void AnUnreadableGameDataFileStartsANewPlayerAndIsKeptAside()
    {
        using var f = new GameFixture();
        var s = f.CreateStore();
        s.playerMoney = 900;
        s.unlockedCareer = 9;
        s.SaveGameData();
        s.SaveCars();
        var gamePath = DataFolder.Resolve(Constants.gameDataFile);
        var bytes = File.ReadAllBytes(gamePath);
        // Flips one bit near the end and leaves the length alone, so the damage has to be noticed
        // from the content.
        bytes[^3] ^= 0x40;
        File.WriteAllBytes(gamePath, bytes);

        f.Restart();
        using var log = Log.Capture();
        var t = f.CreateStore();
        AssertNewPlayer(t);
        Assert.NotEmpty(log.Errors);
        // The kept copy lies beside the save and its name begins with the save's own name.
        Assert.Contains(Directory.GetFiles(Path.GetDirectoryName(gamePath)!), p => p != gamePath && Path.GetFileName(p).StartsWith(Constants.gameDataFile, StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreadableCarFileKeepsTheAuthoredSlots()
    {
        using var f = new GameFixture();
        var carPath = DataFolder.Resolve(Constants.carDataFile);
        // No store has saved here yet, so the folder for the car file has to be made first.
        Directory.CreateDirectory(Path.GetDirectoryName(carPath)!);
        File.WriteAllBytes(carPath, [1, 2, 3, 4, 5]);
        using var log = Log.Capture();
        var s = f.CreateStore();
        AssertAuthoredSlots(s.carDatas);
        Assert.NotEmpty(log.Errors);
    }

    /// <summary>
    /// The file says that car 5 is unlocked and the shared memory says that it is locked. A second
    /// store that read the file would unlock it again, so the flag staying false shows that it did
    /// not.
    /// </summary>
    [Fact]
    public void ADuplicateStoreRemovesItselfWithoutReadingTheFiles()
    {
        using var f = new GameFixture();
        var first = f.CreateStore();
        first.carDatas.carDataSlots[5].carUnlocked = true;
        first.SaveCars();
        var shared = first.carDatas;
        shared.carDataSlots[5].carUnlocked = false; // in memory only: the truth until the next save
        var second = f.CreateStore(shared);
        Assert.Same(first, SaveManager.instance);
        Assert.False(second.IsAlive());
        Assert.False(shared.carDataSlots[5].carUnlocked);
        f.Step();
        Assert.Single(f.Host.FindObjectsOfType<SaveManager>());
        // The surviving store must sit in the persistent scene, not in one that is replaced when
        // another scene loads.
        Assert.Same(f.Host.Loop.PersistentScene, first.GameObject.Scene);
    }

    [Fact]
    public void ClosingTheGameSavesWhatThePlayerHas()
    {
        using var f = new GameFixture();
        var s = f.CreateStore();
        s.playerMoney = 4321;
        s.carDatas.carDataSlots[3].carUnlocked = true;
        // Nothing was saved explicitly, so the restart itself has to write both the balance and
        // the cars.
        f.Restart();
        var again = f.CreateStore();
        Assert.Equal(4321, again.playerMoney);
        Assert.True(again.carDatas.carDataSlots[3].carUnlocked);
    }

    /// <summary>
    /// The amount is a long, so the sum can pass the int range: 2147483637 + 1000 would wrap to a
    /// negative balance in int arithmetic, but must stop at 2147483647. The last row starts with an
    /// amount that does not fit an int by itself.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, 1000L, int.MaxValue)]
    [InlineData(100, 50L, 150)]
    [InlineData(0, (long)int.MaxValue * 3, int.MaxValue)]
    public void PaymentsSaturateAtTheLargestBalance(int balance, long amount, int expected)
    {
        using var f = new GameFixture();
        var s = f.CreateStore();
        s.playerMoney = balance;
        s.AddMoney(amount);
        Assert.Equal(expected, s.PlayerMoney);
    }

    [Fact]
    public void TheMoneySetterTellsItsListenersEveryChangeEvenToTheSameValue()
    {
        using var f = new GameFixture();
        var s = f.CreateStore();
        var heard = new List<(int, int)>();
        s.MoneyChanged += (old, value) => heard.Add((old, value));
        s.PlayerMoney = 1234567;
        s.PlayerMoney = 10;
        s.PlayerMoney = 10;
        s.playerMoney = 99; // the field itself is silent
        // Pairs are the old and the new balance. Setting 10 twice gives (10, 10), and the 99
        // written to the field is missing.
        Assert.Equal([(0, 1234567), (1234567, 10), (10, 10)], heard);
        Assert.Equal(0, Tweener.RunningCount); // nothing of a screen moves without a screen
    }
}
