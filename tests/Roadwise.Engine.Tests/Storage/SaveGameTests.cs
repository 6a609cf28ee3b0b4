using System.Text;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;

namespace Roadwise.Engine.Tests.Storage;

public class SaveGameTests
{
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

    public class Exploding
    {
        public int Value => throw new InvalidOperationException("cannot serialise");
    }

    private static Progress Sample() => new()
    {
        ownedCarIndex = 44,
        playerMoney = -1234567,
        isRemovedAds = true,
        slots = [new Slot { carUnlocked = true, rimIndex = 3, rims = [true, false, true] }, new Slot()],
    };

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

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ARecordSurvivesARoundTripWhateverTheEncodeSwitchSaysOnLoad(bool encodeOnSave, bool encodeOnLoad)
    {
        using var folder = new TempDataFolder();
        using var log = Log.Capture();
        SaveGame.EncodePassword = Password;

        SaveGame.Encode = encodeOnSave;
        SaveGame.Save("Sys/Y2Fy", Sample());
        SaveGame.Encode = encodeOnLoad;

        Assert.True(SaveGame.Exists("Sys/Y2Fy"));
        AssertSample(SaveGame.Load("Sys/Y2Fy", new Progress()));
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(folder.File("Sys/Y2Fy")));
        Assert.Equal(!encodeOnSave, text.Contains("playerMoney"));
        Assert.Equal([Path.Combine("Sys", "Y2Fy")], folder.Files());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AListOfRecordsRoundTripsEncrypted()
    {
        using var folder = new TempDataFolder();
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Password;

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
        var fallback = new Progress { playerMoney = 7 };

        Assert.False(SaveGame.Exists("nothing"));
        Assert.Same(fallback, SaveGame.Load("nothing", fallback));
        Assert.Empty(log.Lines);
    }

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
        var damagedBytes = File.ReadAllBytes(file);
        using var log = Log.Capture();
        var fallback = new Progress { playerMoney = 7 };

        var loaded = SaveGame.Load("Sys/Y2Fy", fallback);

        Assert.Same(fallback, loaded);
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Sys/Y2Fy", error.Message);
        Assert.DoesNotContain(Password, error.Message);
        Assert.DoesNotContain("not-it", error.Message);
        Assert.False(SaveGame.Exists("Sys/Y2Fy"), what);
        var aside = Assert.Single(folder.Files());
        Assert.StartsWith(Path.Combine("Sys", "Y2Fy.damaged-"), aside);
        Assert.Contains(Path.GetFileName(aside), error.Message);
        Assert.Equal(damagedBytes, File.ReadAllBytes(folder.File(aside)));
    }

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

    [Fact]
    public void EachWriteUsesAFreshSaltAndNonce()
    {
        using var folder = new TempDataFolder();
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Password;

        SaveGame.Save("g", Sample());
        var first = File.ReadAllBytes(folder.File("g"));
        SaveGame.Save("g", Sample());
        var second = File.ReadAllBytes(folder.File("g"));

        Assert.Equal(first[..5], second[..5]);
        Assert.NotEqual(first[5..21], second[5..21]);
        Assert.NotEqual(first[21..33], second[21..33]);
        Assert.NotEqual(first[49..], second[49..]);
    }

    public static TheoryData<string, Action<TempDataFolder>, object> WriteFailures => new()
    {
        // A directory where the temporary file goes stops the write even for root.
        { "temporary file blocked", folder => Directory.CreateDirectory(folder.File("Sys/Y2Fy.tmp")), new Progress { playerMoney = 1 } },
        { "serialisation throws", _ => { }, new Exploding() },
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void AFailedWriteKeepsThePreviousFileAndIsLogged(string what, Action<TempDataFolder> breakTheWrite, object record)
    {
        using var folder = new TempDataFolder();
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Password;
        SaveGame.Save("Sys/Y2Fy", Sample());
        var before = File.ReadAllBytes(folder.File("Sys/Y2Fy"));
        breakTheWrite(folder);
        using var log = Log.Capture();

        SaveGame.Save("Sys/Y2Fy", record);

        var error = Assert.Single(log.Errors);
        Assert.Contains("Sys/Y2Fy", error);
        Assert.DoesNotContain(Password, error);
        Assert.Equal(before, File.ReadAllBytes(folder.File("Sys/Y2Fy")));
        Assert.Equal([Path.Combine("Sys", "Y2Fy")], folder.Files());
        Assert.False(File.Exists(folder.File("Sys/Y2Fy.tmp")), what);
        AssertSample(SaveGame.Load("Sys/Y2Fy", new Progress()));
    }

    private static void Flip(string file, int index)
    {
        var bytes = File.ReadAllBytes(file);
        if (index < 0) index += bytes.Length;
        bytes[index] ^= 0x01;
        File.WriteAllBytes(file, bytes);
    }

    private static void Truncate(string file, int length)
    {
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..length]);
    }
}
