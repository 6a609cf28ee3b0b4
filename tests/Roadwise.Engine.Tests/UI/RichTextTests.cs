/*
 * Checks how a Text turns colour-tagged content into runs, and which colour each run resolves to.
 * Each test builds a canvas and a Text through the fixture, sets the content, and reads Runs.
 * Describe and Hex flatten the runs into one string, so a single comparison covers the text, the
 * colour and where the splits fall.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;

namespace Roadwise.Engine.Tests.UI;

public class RichTextTests : UiFixture
{
    // Runs written as "text" for the Text's own colour or "text@rrggbbaa" for a tag's colour.
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData("a<color=#ff0000>b</color>c", "a|b@ff0000ff|c")]
    [InlineData("<color=#00ff0080>half</color>", "half@00ff0080")]
    [InlineData("<COLOR=#FF8000>up</COLOR>", "up@ff8000ff")]
    [InlineData("<color=#ff0000>a<color=#0000ff>b</color>c</color>", "a@ff0000ff|b@0000ffff|c@ff0000ff")]
    [InlineData("x<color=#ff0000></color>y", "xy")]
    // malformed tags stay as typed
    [InlineData("<color=#zzzzzz>x</color>", "<color=#zzzzzz>x</color>")]
    [InlineData("<color=#fff>x</color>", "<color=#fff>x</color>")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<color=#ff0000>never closed", "<color=#ff0000>never closed")]
    [InlineData("stray</color>", "stray</color>")]
    [InlineData("<color=#ff0000", "<color=#ff0000")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<color=#ff0000>a</color></color>", "a@ff0000ff|</color>")]
    [InlineData("<color=#ff0000><color=#00ff00>a</color>", "<color=#ff0000>|a@00ff00ff")]
    public void ColourTagsSplitTheContentIntoRuns(string content, string expected)
    {
        // A closing tag pairs with the nearest open one, so in the last case the outer tag, left
        // unclosed, stays as text in a run of its own. An empty tagged pair leaves no split: "xy"
        // must be one run, since two would read "x|y".
        var canvas = MakeCanvas();
        var text = With<Text>(canvas.Transform, "t", default, new(100, 20));
        text.Content = content;

        Assert.Equal(expected, Describe(text.Runs));
    }

    [Fact]
    public void WithoutRichTextTagsArePlainAndRunsFollowChanges()
    {
        var canvas = MakeCanvas();
        var text = With<Text>(canvas.Transform, "t", default, new(100, 20));
        text.Content = "<color=#ff0000>x</color>";
        Assert.Equal("x@ff0000ff", Describe(text.Runs));

        // Content is not assigned again here, so the switch alone has to renew the runs.
        text.RichText = false;
        Assert.Equal("<color=#ff0000>x</color>", Describe(text.Runs));

        text.RichText = true;
        text.Content = "<color=#00ff00>y</color>";
        Assert.Equal("y@00ff00ff", Describe(text.Runs));
    }

    [Fact]
    public void ATaggedRunKeepsItsColourButFadesWithTheText()
    {
        var canvas = MakeCanvas();
        var text = With<Text>(canvas.Transform, "t", default, new(100, 20));
        text.Color = new Color(1, 1, 1, 0.5f);
        text.Content = "a<color=#ff000080>b</color>";

        Assert.Equal(new Color(1, 1, 1, 0.5f), text.ResolveColor(text.Runs[0]));
        var tagged = text.ResolveColor(text.Runs[1]);
        Assert.Equal((1f, 0f, 0f), (tagged.R, tagged.G, tagged.B));
        // The tag's alpha is multiplied by the text's own: 0x80 is 128, and 128 / 255 * 0.5 is
        // about 0.251.
        Assert.Equal(128 / 255f * 0.5f, tagged.A, 5);
    }

    /// <summary>
    /// A run with a null Color shows its text alone. No runs and one empty run both give an empty
    /// string.
    /// </summary>
    private static string Describe(IReadOnlyList<TextRun> runs)
        => string.Join("|", runs.Select(r => r.Color is { } c ? $"{r.Text}@{Hex(c)}" : r.Text));

    /// <summary>
    /// Two lower-case digits a channel, alpha last, so a six-digit tag reads back with ff at the
    /// end.
    /// </summary>
    private static string Hex(Color c)
    {
        var b = c.ToColor32();
        return $"{b.R:x2}{b.G:x2}{b.B:x2}{b.A:x2}";
    }
}
