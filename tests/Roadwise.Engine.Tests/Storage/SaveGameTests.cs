/*
 * Checks that records saved through SaveGame come back unchanged, plain or encrypted, and that
 * unreadable files, failed writes and obstacles end in a default value, a false result and a
 * logged error, not an exception. Tests that touch files build a TempDataFolder first, then set
 * the switches, save, spoil the file or the disk, and load again. Log.Capture is opened after the
 * setup wherever only the later calls should be counted. The switches on SaveGame and SaveWriter
 * and the BeforeWrite hook are static, so both classes share one collection, whose tests xUnit
 * runs one after another.
 */
using System.Text;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;

namespace Roadwise.Engine.Tests.Storage;

// The write hook some of these tests set is process-wide: tests that save must not run beside them.
[Collection("storage write hook")]
public class SaveGameTests
{
    /// <summary>
    /// Used both as SaveGame's password and to seal files by hand, so the two match. The damage and
    /// failed-write tests also assert that it stays out of the logged error.
    /// </summary>
    private const string Password = "pw-7c1e";

    // Shaped like the game's records: public fields only, bytes, bools, ints and lists of records.
    public class Slot
    {
        public bool carUnlocked;
        public byte rimIndex;
        public List<bool> rims = [];
    }

    public class Progress
    {
        public byte ownedCarIndex;
        public int playerMoney;
        public bool isRemovedAds;
        public List<Slot> slots = [];
    }

    /// <summary>
    /// Fails while it is being serialised: reading Value throws, so Save gets no bytes to write
    /// even though the disk is fine.
    /// </summary>
    public class Exploding
    {
        public int Value => throw new InvalidOperationException("cannot serialise");
    }

    /// <summary>
    /// The record's own values and those of the first slot differ from their types' defaults, so a
    /// field lost on the way shows up. The second slot keeps the defaults, with an empty list
    /// rather than a null one.
    /// </summary>
    private static Progress Sample() => new()
    {
        ownedCarIndex = 44,
        playerMoney = -1234567,
        isRemovedAds = true,
        slots = [new Slot { carUnlocked = true, rimIndex = 3, rims = [true, false, true] }, new Slot()],
    };

    /// <summary>
    /// Goes field by field because Progress has no value equality: comparing two instances directly
    /// would only compare references.
    /// </summary>
    private static void AssertSample(Progress p)
    {
        Assert.Equal(44, p.ownedCarIndex);
        Assert.Equal(-1234567, p.playerMoney);
        Assert.True(p.isRemovedAds);
        Assert.Equal(2, p.slots.Count);
        Assert.True(p.slots[0].carUnlocked);
        Assert.Equal(3, p.slots[0].rimIndex);
        Assert.Equal([true, false, true], p.slots[0].rims);
        Assert.False(p.slots[1].carUnlocked);
        Assert.Empty(p.slots[1].rims);
    }

    /// <summary>
    /// The pair left out, plain on save and encoding on load, does not round-trip: the "plain
    /// record while encoding" row of Damage expects such a file to be refused and set aside.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void ARecordSurvivesARoundTripWhateverTheEncodeSwitchSaysOnLoad(bool encodeOnSave, bool encodeOnLoad)
    {
        // Must come before the switches are set, because its constructor resets Encode and
        // FallbackPassword. It leaves EncodePassword alone, so a test that encrypts sets that
        // itself rather than inherit the last test's value.
        using var folder = new TempDataFolder();
        using var log = Log.Capture();
        SaveGame.EncodePassword = Password;

        SaveGame.Encode = encodeOnSave;
        SaveGame.Save("Sys/Y2Fy", Sample());
        SaveGame.Encode = encodeOnLoad;

        Assert.True(SaveGame.Exists("Sys/Y2Fy"));
        AssertSample(SaveGame.Load("Sys/Y2Fy", new Progress()));
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(folder.File("Sys/Y2Fy")));
        // Field names are readable in plain JSON and not in the encrypted body, so finding one
        // tells which form was written, whatever Encode says by now.
        Assert.Equal(!encodeOnSave, text.Contains("playerMoney"));
        // The full listing also proves that no temporary file was left beside the save.
        Assert.Equal([Path.Combine("Sys", "Y2Fy")], folder.Files());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AListOfRecordsRoundTripsEncrypted()
    {
        using var folder = new TempDataFolder();
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Password;

        // The root of this record is a JSON array rather than an object.
        SaveGame.Save("slots", Sample().slots);
        var slots = SaveGame.Load("slots", new List<Slot>());

        Assert.Equal(2, slots.Count);
        Assert.Equal([true, false, true], slots[0].rims);
    }

    [Fact]
    public void AMissingFileGivesTheDefaultSilently()
    {
        using var folder = new TempDataFolder();
        using var log = Log.Capture();
        // A marked instance, compared by reference below: Load must hand back this very object,
        // not an equal or fresh one.
        var fallback = new Progress { playerMoney = 7 };

        Assert.False(SaveGame.Exists("nothing"));
        Assert.Same(fallback, SaveGame.Load("nothing", fallback));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each action spoils a valid encrypted save, and the first changes the password instead of the
    /// file. The offsets follow the sealed layout: magic at 0 to 3, version at 4, salt at 5 to 20,
    /// nonce at 21 to 32, tag at 33 to 48, body from 49. So 7 lands in the salt, 25 in the nonce
    /// and 40 in the tag, a cut at 60 leaves 11 body bytes, and a cut at 10 ends inside the salt.
    /// The last three rows are sealed with the right password, so decryption succeeds and the
    /// failure comes from the content.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "wrong password", _ => SaveGame.EncodePassword = "not-it" },
        { "flipped magic byte", file => Flip(file, 0) },
        { "flipped version byte", file => Flip(file, 4) },
        { "flipped salt byte", file => Flip(file, 7) },
        { "flipped nonce byte", file => Flip(file, 25) },
        { "flipped tag byte", file => Flip(file, 40) },
        { "flipped last byte", file => Flip(file, -1) },
        { "truncated body", file => Truncate(file, 60) },
        { "truncated header", file => Truncate(file, 10) },
        { "plain JSON of another shape", file => File.WriteAllText(file, """{"playerMoney":"lots"}""") },
        { "plain garbage", file => File.WriteAllText(file, "not json at all") },
        // While encoding is on, a readable plain file is someone else's: anyone can write 2,000,000,000 coins.
        { "plain record while encoding", file => File.WriteAllText(file, """{"ownedCarIndex":44,"playerMoney":2000000000,"isRemovedAds":true,"slots":[]}""") },
        { "empty file", file => File.WriteAllBytes(file, []) },
        { "encrypted JSON null", file => File.WriteAllBytes(file, SaveFileFormat.Seal("null"u8, Password)) },
        { "encrypted record of another kind", file => File.WriteAllBytes(file, SaveFileFormat.Seal("""[{"carUnlocked":true}]"""u8, Password)) },
        { "encrypted bytes that are not JSON", file => File.WriteAllBytes(file, SaveFileFormat.Seal([0xFF, 0x00, 0x13], Password)) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void AFileThatCannotBeReadGivesTheDefaultAndIsKeptAside(string what, Action<string> damage)
    {
        using var folder = new TempDataFolder();
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Password;
        SaveGame.Save("Sys/Y2Fy", Sample());
        var file = folder.File("Sys/Y2Fy");
        damage(file);
        // Taken before the load, which moves the file away, so that the kept copy can be compared
        // byte for byte.
        var damagedBytes = File.ReadAllBytes(file);
        // Opened only now, so that the single line expected below comes from the load and not from
        // the save.
        using var log = Log.Capture();
        var fallback = new Progress { playerMoney = 7 };

        var loaded = SaveGame.Load("Sys/Y2Fy", fallback);

        Assert.Same(fallback, loaded);
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Sys/Y2Fy", error.Message);
        // The message may name the save and its kept copy, but neither the right password nor the
        // wrong one.
        Assert.DoesNotContain(Password, error.Message);
        Assert.DoesNotContain("not-it", error.Message);
        Assert.False(SaveGame.Exists("Sys/Y2Fy"), what);
        // Being the only file left, the copy was moved rather than duplicated. It stays in the
        // save's own folder, and the message gives its name so that it can be found.
        var aside = Assert.Single(folder.Files());
        Assert.StartsWith(Path.Combine("Sys", "Y2Fy.damaged-"), aside);
        Assert.Contains(Path.GetFileName(aside), error.Message);
        Assert.Equal(damagedBytes, File.ReadAllBytes(folder.File(aside)));
    }

    /// <summary>
    /// The two loads run back to back, so the kept copies need different names even when they are
    /// made at almost the same moment; otherwise the second would replace the first.
    /// </summary>
    [Fact]
    public void TwoDamagedFilesInARowAreBothKept()
    {
        using var folder = new TempDataFolder();
        using var log = Log.Capture();

        for (int i = 0; i < 2; i++)
        {
            File.WriteAllText(folder.File("g"), "broken " + i);
            SaveGame.Load("g", 0);
        }

        Assert.Equal(2, folder.Files().Length);
        Assert.Equal(2, log.Errors.Count());
    }

    /// <summary>
    /// Abstract, so a deserialiser cannot create one. The fault then lies in the requested type,
    /// and a good file must not be set aside for it.
    /// </summary>
    public abstract class Shape;

    public sealed class Circle : Shape;

    [Fact]
    public void ATypeThatCannotBeBuiltGivesTheDefaultAndLeavesTheFileAlone()
    {
        using var folder = new TempDataFolder();
        SaveGame.Save("g", new Progress());
        using var log = Log.Capture();
        var fallback = new Circle();

        Assert.Same(fallback, SaveGame.Load<Shape>("g", fallback));

        Assert.Contains("'g'", Assert.Single(log.Errors));
        Assert.Equal(["g"], folder.Files());
    }

    /// <summary>
    /// AES-GCM must not use a nonce twice under one key. Saves in one process share a salt and
    /// therefore a key, so the nonce alone has to keep them apart.
    /// </summary>
    [Fact]
    public void EachWriteUsesAFreshNonceUnderTheProcesssOneSalt()
    {
        using var folder = new TempDataFolder();
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Password;

        SaveGame.Save("g", Sample());
        var first = File.ReadAllBytes(folder.File("g"));
        SaveGame.Save("g", Sample());
        var second = File.ReadAllBytes(folder.File("g"));

        // Bytes 0 to 4 are magic and version, 5 to 20 the salt, 21 to 32 the nonce. The record and
        // the key are the same both times, so the bodies from 49 on differ only because the nonce
        // does.
        Assert.Equal(first[..5], second[..5]);
        Assert.Equal(first[5..21], second[5..21]);
        Assert.NotEqual(first[21..33], second[21..33]);
        Assert.NotEqual(first[49..], second[49..]);
    }

    [Fact]
    public void AKeyIsDerivedOncePerPasswordHoweverOftenTheGameSavesAndLoads()
    {
        using var folder = new TempDataFolder();
        SaveGame.Encode = true;
        // The GUID makes a password that no earlier test can have left a derived key for, so
        // exactly one derivation is due.
        SaveGame.EncodePassword = "derive-once-" + Guid.NewGuid();
        // The counter is static and may already have grown in other tests, so only its increase
        // counts: 15 saves and loads below must add 1.
        int before = SaveFileFormat.Derivations;

        for (int i = 0; i < 5; i++)
        {
            SaveGame.Save("g", Sample());
            SaveGame.Save("Sys/Y2Fy", Sample());
            AssertSample(SaveGame.Load("g", new Progress()));
        }

        Assert.Equal(before + 1, SaveFileFormat.Derivations);
    }

    /// <summary>
    /// Builds the file by hand instead of calling Seal, which pins the format: a change to the
    /// layout, the key derivation or the authenticated header breaks this test. Load must derive
    /// the key from the salt in the file, not from the one this process uses.
    /// </summary>
    [Fact]
    public void AFileSealedWithItsOwnSaltAndKeyOpens()
    {
        // As every earlier build wrote them: a fresh salt, and so a fresh key, per file.
        using var folder = new TempDataFolder();
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Password;
        var plain = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(Sample(), new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
        var file = new byte[SaveFileFormat.Overhead + plain.Length];
        "RWSV"u8.CopyTo(file);
        file[4] = 1;
        // Fills salt and nonce in one go: 16 + 12 = 28 bytes, from 5 up to 32.
        System.Security.Cryptography.RandomNumberGenerator.Fill(file.AsSpan(5, 28));
        var key = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(Password), file.AsSpan(5, 16).ToArray(),
            SaveFileFormat.Iterations, System.Security.Cryptography.HashAlgorithmName.SHA256, 32);
        // The arguments are nonce, plain text, cipher text, tag and associated data. The
        // associated data is the first five bytes, so magic and version are covered by the tag
        // although they are not encrypted.
        using (var aes = new System.Security.Cryptography.AesGcm(key, 16))
            aes.Encrypt(file.AsSpan(21, 12), plain, file.AsSpan(SaveFileFormat.Overhead), file.AsSpan(33, 16), file.AsSpan(0, 5));
        File.WriteAllBytes(folder.File("g"), file);

        AssertSample(SaveGame.Load("g", new Progress()));
    }

    /// <summary>
    /// These strings are matched literally in the switch below, and one that matches no case runs
    /// as "record throws".
    /// </summary>
    public static TheoryData<string> WriteFailures => ["disk full", "read-only folder", "permission denied", "record throws"];

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void AFailedWriteKeepsThePreviousFileAndIsLogged(string what)
    {
        using var folder = new TempDataFolder();
        // A real full or read-only disk where a tmpfs can be mounted; else a writer that fails the same way.
        using var disk = what is "disk full" or "read-only folder" ? SmallDisk.TryMount(256) : null;
        // Redirects the saves from the temporary folder to the small disk, which is why the file's
        // path is taken from DataFolder.Resolve and not from the folder.
        if (disk is not null) DataFolder.Use(disk.Root);
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Password;
        // Has to succeed before the disk is filled or locked, since the test is about what becomes
        // of an existing save.
        Assert.True(SaveGame.Save("Sys/Y2Fy", Sample()));
        var file = DataFolder.Resolve("Sys/Y2Fy");
        var before = File.ReadAllBytes(file);
        // Declared as object so that the last case can swap in an Exploding. Its content differs
        // from the first record, so an overwrite would show in the byte comparison.
        object record = new Progress { playerMoney = 1, slots = [.. Enumerable.Range(0, 50).Select(_ => new Slot())] };
        // For each disk failure the guarded case must stand before the unguarded one with the same
        // text: with a mounted disk the failure is real, without one the hook throws instead.
        switch (what)
        {
            case "disk full" when disk is not null: disk.Fill(); break;
            case "disk full": StorageFiles.BeforeWrite = _ => throw new IOException("No space left on device"); break;
            case "read-only folder" when disk is not null: disk.MakeReadOnly(); break;
            case "read-only folder": StorageFiles.BeforeWrite = _ => throw new IOException("Read-only file system"); break;
            case "permission denied": StorageFiles.BeforeWrite = _ => throw new UnauthorizedAccessException("Permission denied"); break;
            default: record = new Exploding(); break;
        }
        using var log = Log.Capture();

        try
        {
            Assert.False(SaveGame.Save("Sys/Y2Fy", record));
        }
        finally
        {
            // The hook is static and would go on failing the saves of later tests.
            StorageFiles.BeforeWrite = null;
        }

        var error = Assert.Single(log.Errors);
        Assert.Contains("Sys/Y2Fy", error);
        Assert.DoesNotContain(Password, error);
        Assert.Equal(before, File.ReadAllBytes(file));
        // Lists the save's own folder, which may be on the small disk. No half-written temporary
        // file may remain there; the file that fills the disk lies in the root and so does not
        // appear.
        Assert.Equal(["Y2Fy"], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
        AssertSample(SaveGame.Load("Sys/Y2Fy", new Progress()));
    }

    public static TheoryData<string> Obstacles => ["a folder where the save belongs", "a file where its folder belongs"];

    /// <summary>
    /// In the first case Sys/Y2Fy is itself a directory with something in it, so no file can take
    /// its name. In the second Sys is a file, so the directory the save needs cannot be created.
    /// </summary>
    [Theory]
    [MemberData(nameof(Obstacles))]
    public void SomethingInTheWayOfASaveIsKeptAsideAndSavesGoOn(string what)
    {
        using var folder = new TempDataFolder();
        if (what.StartsWith("a folder", StringComparison.Ordinal)) Directory.CreateDirectory(folder.File("Sys/Y2Fy/inside"));
        else File.WriteAllText(folder.File("Sys"), "not a folder");
        using var log = Log.Capture();
        var fallback = new Progress { playerMoney = 7 };

        Assert.Same(fallback, SaveGame.Load("Sys/Y2Fy", fallback));
        Assert.True(SaveGame.Save("Sys/Y2Fy", Sample()));

        AssertSample(SaveGame.Load("Sys/Y2Fy", new Progress()));
        // One error for the two loads and the save together: once the obstacle is out of the way,
        // the later calls must run without complaint.
        var error = Assert.Single(log.Errors);
        Assert.Contains(what.StartsWith("a folder", StringComparison.Ordinal) ? "Y2Fy" : "Sys", error);
        // Looks for files and directories at any depth, because the thing set aside may be either.
        var aside = Directory.GetFileSystemEntries(folder.Root, "*.damaged-*", SearchOption.AllDirectories);
        Assert.Single(aside);
    }

    public static TheoryData<string> NotRegularFiles => ["a named pipe", "a link to an endless device", "a sparse file of 1 GB"];

    /// <summary>
    /// Reading any of these would hurt: opening a pipe that has no writer blocks, the device never
    /// ends, and the big file would fill memory. Load has to turn them down before it reads, or
    /// this test hangs or bloats instead of failing.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void WhatIsNotASizedRegularFileIsSetAsideUnreadAndSavesGoOn(string what)
    {
        using var folder = new TempDataFolder();
        var file = folder.File("g");
        switch (what)
        {
            case "a named pipe":
                // Waits for the command to finish, so that the pipe exists before Load looks for
                // it.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", file)) mkfifo.WaitForExit();
                break;
            case "a link to an endless device":
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            default:
                // Setting the length without writing gives a file of 1,073,741,824 bytes that
                // takes almost no space where the file system supports holes.
                using (var sparse = File.Create(file)) sparse.SetLength(1L << 30);
                break;
        }
        using var log = Log.Capture();
        var fallback = new Progress { playerMoney = 7 };

        Assert.Same(fallback, SaveGame.Load("g", fallback));
        Assert.True(SaveGame.Save("g", Sample()));

        Assert.Contains("'g'", Assert.Single(log.Errors));
        AssertSample(SaveGame.Load("g", new Progress()));
        Assert.Single(Directory.GetFileSystemEntries(folder.Root, "g.damaged-*"));
    }

    [Fact]
    public void AFileWrittenWithTheFallbackPasswordOpensAndIsRewrittenWithTheCurrentOne()
    {
        using var folder = new TempDataFolder();
        SaveGame.Encode = true;
        SaveGame.EncodePassword = "shipped-1";
        SaveGame.Save("g", Sample());
        SaveGame.EncodePassword = "configured-2";
        // From here on the file opens only with the fallback password, since the current one has
        // changed after the save.
        SaveGame.FallbackPassword = "shipped-1";
        using var log = Log.Capture();

        AssertSample(SaveGame.Load("g", new Progress()));
        Assert.Contains("shipped password", Assert.Single(log.Infos));
        // This save puts the file under the current password. With the fallback then cleared, the
        // load below can succeed only if that really happened.
        SaveGame.Save("g", Sample());
        SaveGame.FallbackPassword = null;

        AssertSample(SaveGame.Load("g", new Progress()));
        Assert.Empty(log.Errors);
        Assert.Equal(["g"], folder.Files());
    }

    [Fact]
    public void AFileThatOpensWithNeitherPasswordIsKeptAsideAndRestoredOnceItsPasswordReturns()
    {
        using var folder = new TempDataFolder();
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Password;
        SaveGame.Save("g", Sample());
        SaveGame.EncodePassword = "a-mistake";
        SaveGame.FallbackPassword = "shipped-1";
        using var log = Log.Capture();

        // With both passwords wrong the file is moved aside, so it no longer exists under its own
        // name. Once the right password is back, the next TryLoad finds no save there and turns to
        // the kept copy.
        Assert.False(SaveGame.TryLoad<Progress>("g", out _));
        Assert.Single(log.Errors);
        Assert.False(SaveGame.Exists("g"));

        SaveGame.EncodePassword = Password;
        Assert.True(SaveGame.TryLoad<Progress>("g", out var restored));
        AssertSample(restored);
        Assert.Contains("restored from the kept copy", Assert.Single(log.Infos));
    }

    [Fact]
    public void TheNewestKeptCopyThatOpensWinsOverOlderAndUnreadableOnes()
    {
        using var folder = new TempDataFolder();
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Password;
        // Seals a record under a kept-copy name directly, so that each copy's age, number and
        // password can be chosen. The money value tells which copy was loaded.
        void Copy(string suffix, int money, string password) => File.WriteAllBytes(folder.File("g.damaged-" + suffix),
            SaveFileFormat.Seal(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Progress { playerMoney = money },
                new System.Text.Json.JsonSerializerOptions { IncludeFields = true }), password));
        // From the newest back: the garbage and the copy under another password are passed over,
        // which leaves two with the same stamp, numbered 2 and 10. The number must be compared as
        // a number, because as text "-10" sorts before "-2" and the wrong copy would win.
        Copy("20260101T000000Z", 1, Password);
        Copy("20260102T000000Z-2", 2, Password);
        Copy("20260102T000000Z-10", 10, Password);
        Copy("20260103T000000Z", 3, "another");
        File.WriteAllText(folder.File("g.damaged-20260104T000000Z"), "garbage");

        Assert.True(SaveGame.TryLoad<Progress>("g", out var restored));

        Assert.Equal(10, restored.playerMoney);
    }

    [Fact]
    public void AnEmptyPasswordIsRefused()
    {
        Assert.Throws<ArgumentException>(() => SaveGame.EncodePassword = "");
        Assert.Throws<ArgumentException>(() => SaveGame.FallbackPassword = "");
    }

    /// <summary>
    /// A temporary file's name carries the process id of its writer. It may be removed when that
    /// process is gone, or when it is this process and no write of that save is under way; another
    /// live process may still be filling its own.
    /// </summary>
    [Fact]
    public void TemporaryFilesOfKilledWritersGoButARunningWritersStays()
    {
        using var folder = new TempDataFolder();
        SaveGame.Save("g", Sample());
        int dead = 999_999_999; // no such process
        File.WriteAllText(folder.File($"g.tmp-{dead}-1"), "half");
        File.WriteAllText(folder.File($"g.tmp-{Environment.ProcessId}-1"), "half"); // this process is not writing g now
        File.WriteAllText(folder.File("g.tmp-1-1"), "being written"); // process 1 is running

        AssertSample(SaveGame.Load("g", new Progress()));

        Assert.Equal(["g", "g.tmp-1-1"], folder.Files());
    }

    [Fact]
    public void ABackgroundSaveLeavesTheCallerAtOnceAndTheLastOneAskedForIsWhatLoadsAndTheDiskSee()
    {
        using var folder = new TempDataFolder();
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Password;
        SaveWriter.InBackground = true;
        // held keeps the writer inside the hook until the test lets go, and entered reports that
        // it got there.
        using var held = new ManualResetEventSlim();
        using var entered = new ManualResetEventSlim();
        var writers = new List<(int Thread, string Temp)>();
        StorageFiles.BeforeWrite = temp =>
        {
            // The hook is process-wide, so writes outside this test's folder are let through
            // uncounted.
            if (!temp.StartsWith(folder.Root, StringComparison.Ordinal)) return;
            // Runs on the writing thread while the test reads the list from its own, hence the
            // lock on both sides.
            lock (writers) writers.Add((Environment.CurrentManagedThreadId, temp));
            entered.Set();
            // The first write stands for a disk slow to flush: the game must not wait for it.
            held.Wait(TimeSpan.FromSeconds(10));
        };
        try
        {
            Assert.True(SaveGame.Save("Sys/Y2Fy", new Progress { playerMoney = 1 }));
            // Without this wait the first save might itself be overtaken before its write began,
            // and the count of two writes below would not be certain.
            Assert.True(entered.Wait(TimeSpan.FromSeconds(10)), "the writer never started");
            // Asked for while the first is still being written: the second is overtaken, the third must land.
            Assert.True(SaveGame.Save("Sys/Y2Fy", new Progress { playerMoney = 2 }));
            Assert.True(SaveGame.Save("Sys/Y2Fy", new Progress { playerMoney = 3 }));
            // The first write is still held, so nothing may have appeared under the final name
            // although three saves have already returned true.
            Assert.False(File.Exists(folder.File("Sys/Y2Fy")));
            held.Set();

            // A load waits for what is on its way rather than reading the file in between.
            Assert.Equal(3, SaveGame.Load("Sys/Y2Fy", new Progress()).playerMoney);
        }
        finally
        {
            // Repeated here for the case where an assertion failed earlier: the writer must be
            // released before Flush, or it would sit out its ten seconds.
            held.Set();
            StorageFiles.BeforeWrite = null;
            SaveWriter.Flush();
        }

        lock (writers)
        {
            // Values 1 and 3 were written; 2 was replaced by 3 while it waited.
            Assert.Equal(2, writers.Count);
            Assert.All(writers, w => Assert.NotEqual(Environment.CurrentManagedThreadId, w.Thread));
        }
        SaveWriter.InBackground = false;
        Assert.Equal(3, SaveGame.Load("Sys/Y2Fy", new Progress()).playerMoney);
        Assert.Equal([Path.Combine("Sys", "Y2Fy")], folder.Files());
    }

    /// <summary>
    /// A negative index counts from the end, so -1 is the last byte. XOR with 1 turns over a single
    /// bit, so the byte is certain to change.
    /// </summary>
    private static void Flip(string file, int index)
    {
        var bytes = File.ReadAllBytes(file);
        if (index < 0) index += bytes.Length;
        bytes[index] ^= 0x01;
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// The length must not exceed the file's, or the range throws.
    /// </summary>
    private static void Truncate(string file, int length)
    {
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..length]);
    }
}

// The write hook some of these tests set is process-wide: tests that save must not run beside them.
[Collection("storage write hook")]
public class ConcurrentSaveTests
{
    /// <summary>
    /// Two threads save over the same file 300 times each while a third reads it without pause. A
    /// save that wrote in place would sooner or later let the reader see an empty or mixed text.
    /// </summary>
    [Fact]
    public async Task TwoWritersOfOneSaveNeverLeaveItEmptyOrPartial()
    {
        using var folder = new TempDataFolder();
        // Different letters and lengths make a mixture or a cut text impossible to mistake for
        // either record.
        var records = new[] { new string('a', 6000), new string('b', 9000) };
        // Written before the reader starts, so there is a whole record to see from the first read
        // on.
        SaveGame.Save("Sys/Y2Fy", records[0]);
        using var log = Log.Capture();
        int broken = 0;
        using var stop = new CancellationTokenSource();

        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                string text;
                // A read that collides with a replacement is skipped and tried again; the test
                // judges only texts that were read.
                try { text = File.ReadAllText(folder.File("Sys/Y2Fy")); }
                catch (IOException) { continue; }
                // Saves here are plain, so a whole file is the JSON string: the record between two
                // quotes.
                if (text != $"\"{records[0]}\"" && text != $"\"{records[1]}\"") Interlocked.Increment(ref broken);
            }
        });
        // Each writer is a copy of the game: its own world on its own thread, on the same data folder.
        var writers = Enumerable.Range(0, 2).Select(w => new Thread(() =>
        {
            var world = new GameLoop();
            DataFolder.Use(folder.Root);
            for (int i = 0; i < 300; i++) SaveGame.Save("Sys/Y2Fy", records[w]);
            world.Shutdown();
        })).ToArray();
        foreach (var t in writers) t.Start();
        foreach (var t in writers) t.Join();
        // Stopped only after both writers have ended, then awaited, so that broken has its final
        // value when it is checked.
        stop.Cancel();
        await reader;

        Assert.Equal(0, broken);
        Assert.Empty(log.Errors);
        Assert.Equal([Path.Combine("Sys", "Y2Fy")], folder.Files());
    }
}
