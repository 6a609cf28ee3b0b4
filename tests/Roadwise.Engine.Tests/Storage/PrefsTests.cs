/*
 * Checks the typed key-value store kept in one JSON file in the data folder. The setters write
 * through to disk, and calling DataFolder.Use on the same root makes the next access load the file
 * afresh, which is how the tests imitate a restart. Other tests plant a damaged file before the
 * first access, or make a write fail through the process-wide hook. Log.Capture collects the
 * errors, and their number matters as much as the value returned.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;

namespace Roadwise.Engine.Tests.Storage;

// The write hook some of these tests set is process-wide: tests that save must not run beside them.
[Collection("storage write hook")]
public class PrefsTests
{
    [Fact]
    public void ValuesSurviveAReloadAndDeletesDoToo()
    {
        using var folder = new TempDataFolder();
        Prefs.SetInt("money", 5000);
        Prefs.SetFloat("volume", 0.35f);
        Prefs.SetString("name", "Ada \"quoted\" \u4e2d");
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Prefs.SetInt("money", 5001);

        // There is no save call before this reload, so whatever is read below was written by the
        // setters and DeleteKey themselves.
        DataFolder.Use(folder.Root);

        Assert.Equal(5001, Prefs.GetInt("money"));
        Assert.Equal(0.35f, Prefs.GetFloat("volume"));
        Assert.Equal("Ada \"quoted\" \u4e2d", Prefs.GetString("name"));
        Assert.False(Prefs.HasKey("gone"));
        // The store's own file must be the only one left, with no temporary file beside it.
        Assert.Equal([Prefs.FileName], folder.Files());

        Prefs.DeleteAll();
        DataFolder.Use(folder.Root);

        Assert.False(Prefs.HasKey("money"));
        Assert.Equal(-1, Prefs.GetInt("money", -1));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void AKeyReadAsAnotherTypeGivesTheDefault(string storedAs)
    {
        using var folder = new TempDataFolder();
        switch (storedAs)
        {
            case "int": Prefs.SetInt("k", 3); break;
            case "float": Prefs.SetFloat("k", 2.5f); break;
            default: Prefs.SetString("k", "4"); break;
        }

        Assert.True(Prefs.HasKey("k"));
        // Nothing is converted between types: the string "4" read as an int gives -1, and so does
        // the int 3 read as a float. HasKey ignores the type.
        Assert.Equal(storedAs == "int" ? 3 : -1, Prefs.GetInt("k", -1));
        Assert.Equal(storedAs == "float" ? 2.5f : -1f, Prefs.GetFloat("k", -1f));
        Assert.Equal(storedAs == "string" ? "4" : "none", Prefs.GetString("k", "none"));
    }

    [Fact]
    public void SettingAnotherTypeReplacesTheKey()
    {
        using var folder = new TempDataFolder();
        Prefs.SetInt("k", 3);
        Prefs.SetString("k", "three");
        DataFolder.Use(folder.Root);

        // A key holds one value of one type, so the string displaces the int and GetInt falls back
        // to its own default, 0.
        Assert.Equal(0, Prefs.GetInt("k"));
        Assert.Equal("three", Prefs.GetString("k"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        using var folder = new TempDataFolder();
        File.WriteAllText(folder.File(Prefs.FileName), content);
        using var log = Log.Capture();

        // The file is loaded on access, not when the folder is set up, so the error falls inside
        // the capture opened just above.
        Assert.Equal(0, Prefs.GetInt("money"));

        Assert.Contains(Prefs.FileName, Assert.Single(log.Errors));
        // One file in the folder means the damaged one was renamed, not copied, and reading alone
        // creates no new store.
        var aside = Assert.Single(folder.Files());
        Assert.StartsWith(Prefs.FileName + ".damaged-", aside);
        Assert.Equal(content, File.ReadAllText(folder.File(aside)));

        Prefs.SetInt("money", 9);
        DataFolder.Use(folder.Root);
        Assert.Equal(9, Prefs.GetInt("money"));
        // Still the single error from before: the new file loads cleanly, and the one set aside is
        // not reported again.
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Each entry must be an object with exactly one known type name and a fitting value.
    /// 3000000000 exceeds the int maximum of 2147483647, and 1e39 exceeds the float maximum of
    /// about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("""{"money": 5}""")]
    [InlineData("""{"money": {"int": 2.5}}""")]
    [InlineData("""{"money": {"int": "5"}}""")]
    [InlineData("""{"money": {"int": 3000000000}}""")]
    [InlineData("""{"money": {"colour": 1}}""")]
    [InlineData("""{"money": {"int": 1, "float": 2}}""")]
    [InlineData("""{"money": {}}""")]
    [InlineData("""{"money": {"float": 1e39}}""")]
    [InlineData("""{"money": {"string": null}}""")]
    public void OneBadEntryIsSkippedAndLoggedAndTheRestKept(string badMoney)
    {
        using var folder = new TempDataFolder();
        // Cuts the row's closing brace and appends three good entries, so {"money": 5} becomes
        // {"money": 5, "control": {"int": 2}, ...}. The bad entry comes first, which shows that
        // loading goes on past it.
        var content = badMoney[..^1] + """, "control": {"int": 2}, "music": {"float": 0.25}, "c_2_r": {"int": 4}}""";
        File.WriteAllText(folder.File(Prefs.FileName), content);
        using var log = Log.Capture();

        Assert.Equal(-1, Prefs.GetInt("money", -1));

        Assert.Contains("'money'", Assert.Single(log.Errors));
        Assert.Equal((2, 0.25f, 4), (Prefs.GetInt("control"), Prefs.GetFloat("music"), Prefs.GetInt("c_2_r")));
        // A single bad entry does not count as damage to the file, so it keeps its name.
        Assert.Equal([Prefs.FileName], folder.Files());
    }

    /// <summary>
    /// Stores and reads are delegates so that they run inside the test, once its temporary folder
    /// is in place. The cast to Func&lt;object&gt; is needed because that column is typed as
    /// object.
    /// </summary>
    public static TheoryData<string, Action, object, object> CheckedReads => new()
    {
        // how the key is stored, then the read and what it gives
        { "in range", () => Prefs.SetInt("k", 3), (Func<object>)(() => Prefs.GetInt("k", 0, 0, 3)), 3 },
        { "above the range", () => Prefs.SetInt("k", 7), (Func<object>)(() => Prefs.GetInt("k", 0, 0, 3)), 0 },
        { "below the range", () => Prefs.SetInt("k", -1), (Func<object>)(() => Prefs.GetInt("k", 0, 0, 3)), 0 },
        { "a float read as an int", () => Prefs.SetFloat("k", 2f), (Func<object>)(() => Prefs.GetInt("k", 0, 0, 3)), 0 },
        { "a volume in range", () => Prefs.SetFloat("k", 0.5f), (Func<object>)(() => Prefs.GetFloat("k", 1f, 0f, 1f)), 0.5f },
        { "a volume too loud", () => Prefs.SetFloat("k", 5f), (Func<object>)(() => Prefs.GetFloat("k", 1f, 0f, 1f)), 1f },
        { "a negative volume", () => Prefs.SetFloat("k", -0.5f), (Func<object>)(() => Prefs.GetFloat("k", 1f, 0f, 1f)), 1f },
        { "a string read as a float", () => Prefs.SetString("k", "0.5"), (Func<object>)(() => Prefs.GetFloat("k", 1f, 0f, 1f)), 1f },
    };

    [Theory]
    [MemberData(nameof(CheckedReads))]
    public void AValueOutsideWhatItsReaderAcceptsGivesTheDefaultWithOneLogLine(string what, Action store, object read, object expected)
    {
        using var folder = new TempDataFolder();
        store();
        using var log = Log.Capture();
        var get = (Func<object>)read;

        Assert.Equal(expected, get());
        // The second read must give the default again without adding a log line.
        Assert.Equal(expected, get());

        // The expected log count is worked out from the row's description, so its wording matters.
        // "above the range" contains "range" but not "in range" and counts as refused; "a volume
        // in range" does not. Rewording a row can change what is asserted.
        bool refused = what.Contains("range") && !what.Contains("in range") || what.Contains("read as") || what.Contains("too") || what.Contains("negative");
        Assert.Equal(refused ? 1 : 0, log.Errors.Count());
    }

    [Fact]
    public void AFailedWriteKeepsTheValueForThisRunAndTheOldFile()
    {
        using var folder = new TempDataFolder();
        // This write must succeed before the hook is set, so that there is an old file to compare
        // with.
        Prefs.SetInt("money", 1);
        var before = File.ReadAllText(folder.File(Prefs.FileName));
        StorageFiles.BeforeWrite = _ => throw new IOException("No space left on device");
        using var log = Log.Capture();

        try { Prefs.SetInt("money", 2); }
        finally { StorageFiles.BeforeWrite = null; }

        Assert.Single(log.Errors);
        // Memory and disk now differ on purpose: this run sees 2, while the file still holds 1.
        Assert.Equal(2, Prefs.GetInt("money"));
        Assert.Equal(before, File.ReadAllText(folder.File(Prefs.FileName)));
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("settings.json")]
    public void APipeWhereAStoreFileBelongsIsNotReadAndDefaultsApply(string name)
    {
        using var folder = new TempDataFolder();
        // Opening a pipe for reading normally blocks until a writer appears, so a store that tried
        // to read this one would hang the test. WaitForExit makes sure the pipe exists before the
        // first read.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", folder.File(name))) mkfifo.WaitForExit();
        using var log = Log.Capture();

        Assert.Equal(3, Prefs.GetInt("control", 3));
        Assert.Equal("default", GameSettings.Get("testSetting", "default"));

        // Both stores are read but only one has a pipe in place of its file. The other file is
        // simply missing, which is not an error.
        Assert.Contains(name, Assert.Single(log.Errors));
    }

    [Fact]
    public void NonFiniteFloatsAreRefused()
    {
        using var folder = new TempDataFolder();

        Assert.Throws<ArgumentOutOfRangeException>(() => Prefs.SetFloat("v", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => Prefs.SetFloat("v", float.PositiveInfinity));
        // The refusal comes before anything is stored, so the key does not exist afterwards. JSON
        // has no number form for NaN or infinity.
        Assert.False(Prefs.HasKey("v"));
    }
}
