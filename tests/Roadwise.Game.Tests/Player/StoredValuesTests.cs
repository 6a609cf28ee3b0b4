/*
 * Opens the menu on a prefs.json whose control and music values are unusable, and checks that the
 * settings screen falls back to the left wheel and full volume.
 */
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Game.Menu;

namespace Roadwise.Game.Tests.Player;

/// <summary>Values in prefs.json that the screens reading them cannot use.</summary>
public class StoredValuesTests
{
    /// <summary>
    /// A number of the right kind can still be bad: control 9 is read without complaint, so only
    /// music 5 is refused and the count is 1. Wrong kinds are refused for both keys, as are 2.5 for
    /// an int and 1e40, which overflows a float.
    /// </summary>
    public static TheoryData<string, int> JunkPrefs => new()
    {
        // prefs.json, how many values are refused (an unknown control number simply counts as the left wheel)
        { """{"control": {"int": 9}, "music": {"float": 5}}""", 1 },
        { """{"control": {"int": -1}, "music": {"float": -0.5}}""", 1 },
        { """{"control": {"float": 2}, "music": {"int": 1}}""", 2 },
        { """{"control": {"string": "arrows"}, "music": {"string": "loud"}}""", 2 },
        { """{"control": {"int": 2.5}, "music": {"float": 1e40}}""", 2 },
    };

    [Theory]
    [MemberData(nameof(JunkPrefs))]
    public void TheMenuAndItsSettingsOpenWithTheDefaultsInPlaceOfJunk(string prefs, int refused)
    {
        using var log = Log.Capture();
        using var f = new MenuFixture(m =>
        {
            File.WriteAllText(Path.Combine(m.Game.DataDir, "prefs.json"), prefs);
            DataFolder.Use(m.Game.DataDir);
        });

        f.Click("MenuDown/Settings");
        f.Settle();

        Assert.Equal(Settings.LeftSteerX, f.Menu.settingsBox.AnchoredX);
        Assert.Equal(1f, f.Menu.soundSlider.Value);
        Assert.Equal(1f, AudioListener.Volume);
        // Only errors starting with "prefs:" count, so other log lines cannot upset the number.
        Assert.Equal(refused, log.Errors.Count(e => e.StartsWith("prefs:", StringComparison.Ordinal)));
    }
}
