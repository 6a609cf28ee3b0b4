using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;

namespace Roadwise.Engine.Tests.Storage;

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

        DataFolder.Use(folder.Root);

        Assert.Equal(5001, Prefs.GetInt("money"));
        Assert.Equal(0.35f, Prefs.GetFloat("volume"));
        Assert.Equal("Ada \"quoted\" \u4e2d", Prefs.GetString("name"));
        Assert.False(Prefs.HasKey("gone"));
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

        Assert.Equal(0, Prefs.GetInt("k"));
        Assert.Equal("three", Prefs.GetString("k"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"money": 5}""")]
    [InlineData("""{"money": {"int": 2.5}}""")]
    [InlineData("""{"money": {"int": "5"}}""")]
    [InlineData("""{"money": {"colour": 1}}""")]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        using var folder = new TempDataFolder();
        File.WriteAllText(folder.File(Prefs.FileName), content);
        using var log = Log.Capture();

        Assert.Equal(0, Prefs.GetInt("money"));

        Assert.Contains(Prefs.FileName, Assert.Single(log.Errors));
        var aside = Assert.Single(folder.Files());
        Assert.StartsWith(Prefs.FileName + ".damaged-", aside);
        Assert.Equal(content, File.ReadAllText(folder.File(aside)));

        Prefs.SetInt("money", 9);
        DataFolder.Use(folder.Root);
        Assert.Equal(9, Prefs.GetInt("money"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AFailedWriteKeepsTheValueForThisRunAndTheOldFile()
    {
        using var folder = new TempDataFolder();
        Prefs.SetInt("money", 1);
        var before = File.ReadAllText(folder.File(Prefs.FileName));
        Directory.CreateDirectory(folder.File(Prefs.FileName + ".tmp"));
        using var log = Log.Capture();

        Prefs.SetInt("money", 2);

        Assert.Single(log.Errors);
        Assert.Equal(2, Prefs.GetInt("money"));
        Assert.Equal(before, File.ReadAllText(folder.File(Prefs.FileName)));
    }

    [Fact]
    public void NonFiniteFloatsAreRefused()
    {
        using var folder = new TempDataFolder();

        Assert.Throws<ArgumentOutOfRangeException>(() => Prefs.SetFloat("v", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => Prefs.SetFloat("v", float.PositiveInfinity));
        Assert.False(Prefs.HasKey("v"));
    }
}
