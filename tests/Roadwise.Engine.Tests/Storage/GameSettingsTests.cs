/*
 * Checks how a setting is looked up: first in an environment variable named after the key, then in
 * settings.json, then in the caller's default. Tests write the file into a temporary data folder
 * before the first read, or call DataFolder.Use to have it read again. Bad content must give the
 * default and one logged error.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;

namespace Roadwise.Engine.Tests.Storage;

public class GameSettingsTests
{
    /// <summary>
    /// A run of capitals stays one word up to the capital that starts the next, so HUDScale splits
    /// as HUD_SCALE. A digit stays with the letters before it, and a dot becomes an underscore.
    /// </summary>
    [Theory]
    [InlineData("savePassword", "ROADWISE_SAVE_PASSWORD")]
    [InlineData("seed", "ROADWISE_SEED")]
    [InlineData("HUDScale", "ROADWISE_HUD_SCALE")]
    [InlineData("level2Time", "ROADWISE_LEVEL2_TIME")]
    [InlineData("audio.volume", "ROADWISE_AUDIO_VOLUME")]
    public void KeysMapToUpperSnakeEnvironmentNames(string key, string expected)
        => Assert.Equal(expected, GameSettings.EnvironmentName(key));

    [Theory]
    [InlineData("from-env", "from-file", "from-env")]
    [InlineData("", "from-file", "from-file")]
    [InlineData(null, "from-file", "from-file")]
    [InlineData(null, null, "default")]
    public void TheEnvironmentWinsOverTheFileWhichWinsOverTheDefault(string? environment, string? file, string expected)
    {
        using var folder = new TempDataFolder();
        // In a $$ raw string only doubled braces interpolate, so the single ones are literal JSON.
        // A null row writes no file at all.
        if (file != null) File.WriteAllText(folder.File("settings.json"), $$"""{"testSetting": "{{file}}", "other": "x"}""");
        Environment.SetEnvironmentVariable("ROADWISE_TEST_SETTING", environment);
        try
        {
            Assert.Equal(expected, GameSettings.Get("testSetting", "default"));
        }
        finally
        {
            // The variable belongs to the whole process; left set, it would override the file in
            // other tests that read testSetting.
            Environment.SetEnvironmentVariable("ROADWISE_TEST_SETTING", null);
        }
    }

    [Fact]
    public void UseRereadsTheSettingsFile()
    {
        using var folder = new TempDataFolder();
        // This read comes before the file exists, so the later value can only appear if Use,
        // called with the same root, drops what was loaded.
        Assert.Equal("default", GameSettings.Get("testSetting", "default"));
        File.WriteAllText(folder.File("settings.json"), """{"testSetting": "now set"}""");

        DataFolder.Use(folder.Root);

        Assert.Equal("now set", GameSettings.Get("testSetting", "default"));
    }

    /// <summary>
    /// The rows are invalid JSON, a root that is not an object, and a value that is not a string.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("""["a"]""")]
    [InlineData("""{"testSetting": 5}""")]
    public void ASettingsFileWithMistakesIsReportedAndLeftInPlace(string content)
    {
        using var folder = new TempDataFolder();
        File.WriteAllText(folder.File("settings.json"), content);
        using var log = Log.Capture();

        Assert.Equal("default", GameSettings.Get("testSetting", "default"));

        Assert.Single(log.Errors);
        // The file must stay byte for byte readable as written, unlike a damaged prefs file, which
        // is renamed.
        Assert.Equal(content, File.ReadAllText(folder.File("settings.json")));
    }

    [Theory]
    [InlineData(null, 5f, false)]
    [InlineData("2.5", 2.5f, false)]
    [InlineData("-1", 5f, true)]
    [InlineData("1e9", 5f, true)]
    [InlineData("NaN", 5f, true)]
    [InlineData("Infinity", 5f, true)]
    [InlineData("five", 5f, true)]
    [InlineData("2,5", 5f, true)]
    public void ANumberSettingOutsideWhatItsReaderAcceptsGivesTheDefaultWithALogLine(string? text, float expected, bool logged)
    {
        using var folder = new TempDataFolder();
        if (text != null) File.WriteAllText(folder.File("settings.json"), $$"""{"testSeconds": "{{text}}"}""");
        using var log = Log.Capture();

        // Accepted values lie in 0 to 600. "1e9" parses but is too large, and "2,5" must be
        // refused, not read as 25. A missing setting gives the default silently.
        Assert.Equal(expected, GameSettings.GetFloat("testSeconds", 5f, 0f, 600f));

        Assert.Equal(logged ? 1 : 0, log.Errors.Count());
    }
}
