/*
 * Checks that the UI font can draw the text in the game's own source. The font's code points are
 * read once from the file, and CSharpLiterals pulls the string and char literals out of each C#
 * file under the two source folders. A literal's character that the font lacks is gathered with
 * places that use it, so one failing run lists them together. The other tests bound the font's
 * contents and pin the scanner that the first test relies on.
 */
using Roadwise.Desktop.Diagnostics;
using Roadwise.Desktop.Fonts;

namespace Roadwise.Desktop.Tests;

public sealed class FontCoverageTests
{
    private static readonly string FontPath = Path.Combine(DesktopProcess.RepoRoot, "assets", "fonts", "RoadwiseUI.otf");
    /// <summary>
    /// Static fields initialise in textual order, so this must stay below FontPath, which it reads.
    /// </summary>
    private static readonly SortedSet<int> FontChars = FontCmap.Codepoints(File.ReadAllBytes(FontPath));

    [Fact]
    public void EveryCharacterTheGameShowsIsInTheFont()
    {
        var missing = new SortedDictionary<string, List<string>>();
        foreach (var folder in new[] { "src/Roadwise.Game", "src/Roadwise.Desktop" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(DesktopProcess.RepoRoot, folder), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains("/obj/") || file.Contains("/bin/")) continue;
                foreach (var literal in CSharpLiterals.Of(File.ReadAllText(file)))
                {
                    // Runes, not chars: a character outside the basic plane is a surrogate pair,
                    // and its halves would never match a code point.
                    foreach (var rune in literal.EnumerateRunes())
                    {
                        // Control characters such as the line breaks in raw strings, and the byte
                        // order mark, need no glyph.
                        if (rune.Value < 0x20 || rune.Value == 0xFEFF || FontChars.Contains(rune.Value)) continue;
                        var key = $"U+{rune.Value:X4} '{rune}'";
                        if (!missing.TryGetValue(key, out var where)) missing[key] = where = [];
                        // Three places per character are enough to find it and keep the message
                        // short.
                        if (where.Count < 3) where.Add($"{Path.GetRelativePath(DesktopProcess.RepoRoot, file)}: \"{literal}\"");
                    }
                }
            }
        }

        Assert.True(missing.Count == 0,
            "characters missing from the UI font (run /usr/bin/python3 tools/subset_font.py):\n" +
            string.Join("\n", missing.Select(kv => $"{kv.Key} in {string.Join("; ", kv.Value)}")));
    }

    [Fact]
    public void FontHoldsAsciiAndTheMenuTitleButNotTheWholeCjkSet()
    {
        // 0x5F is a count: 95 characters from space to tilde, which is also the lower bound below.
        Assert.All(Enumerable.Range(0x20, 0x5F), c => Assert.Contains(c, FontChars));
        Assert.All(DiagnosticScenes.CheckTitle, c => Assert.Contains(c, FontChars));
        Assert.DoesNotContain('龘', FontChars);
        Assert.InRange(FontChars.Count, 95, 6000);
    }

    [Theory]
    [InlineData("var a = \"选择\"; // \"注释\"", new[] { "选择" })]
    [InlineData("/* \"块\" */ var b = @\"x\"\"y\";", new[] { "x\"y" })]
    [InlineData("var c = $\"{n} 金币\"; char d = '！';", new[] { "{n} 金币", "！" })]
    [InlineData("var e = \"\\u6A21\\\"q\";", new[] { "模\"q" })]
    [InlineData("var f = \"\"\"\n  原始\n  \"\"\";", new[] { "\n  原始\n  " })]
    public void LiteralScannerFindsStringsAndSkipsComments(string source, string[] expected)
        => Assert.Equal(expected, CSharpLiterals.Of(source));
}

/// <summary>The text of C# string and char literals in a source file, comments left out (as tools/subset_font.py reads them).</summary>
public static class CSharpLiterals
{
    public static List<string> Of(string s)
    {
        var result = new List<string>();
        int i = 0, n = s.Length;
        // Order matters: comments go first so quotes in them are skipped, and three quotes are
        // tried before one, which would read them as an empty literal. The $ of a plain
        // interpolated string is stepped over, so its holes stay in the text.
        while (i < n)
        {
            if (At(s, i, "//")) { i = s.IndexOf('\n', i); if (i < 0) break; continue; }
            if (At(s, i, "/*")) { i = s.IndexOf("*/", i + 2, StringComparison.Ordinal); if (i < 0) break; i += 2; continue; }
            if (At(s, i, "\"\"\""))
            {
                int end = s.IndexOf("\"\"\"", i + 3, StringComparison.Ordinal);
                // An unclosed raw string runs to the end of the text, and i then passes n and ends
                // the loop.
                if (end < 0) end = n;
                result.Add(s[(i + 3)..end]);
                i = end + 3;
                continue;
            }
            if (At(s, i, "@\"") || At(s, i, "$@\"") || At(s, i, "@$\""))
            {
                int start = s.IndexOf('"', i) + 1, j = start;
                var sb = new System.Text.StringBuilder();
                while (j < n)
                {
                    // A doubled quote is one quote in the text, so x""y gives x"y; a single one
                    // closes the literal.
                    if (s[j] == '"') { if (j + 1 < n && s[j + 1] == '"') { sb.Append('"'); j += 2; continue; } break; }
                    sb.Append(s[j++]);
                }
                result.Add(sb.ToString());
                i = j + 1;
                continue;
            }
            if (s[i] is '"' or '\'')
            {
                char q = s[i];
                int j = i + 1;
                var sb = new System.Text.StringBuilder();
                // A line break also ends the literal, so an unmatched quote cannot swallow the
                // lines after it.
                while (j < n && s[j] != q && s[j] != '\n')
                {
                    if (s[j] == '\\' && j + 1 < n)
                    {
                        char e = s[j + 1];
                        if (e == 'u' && j + 5 < n) { sb.Append((char)Convert.ToInt32(s.Substring(j + 2, 4), 16)); j += 6; continue; }
                        sb.Append(e switch { 'n' => '\n', 't' => '\t', '0' => '\0', _ => e });
                        j += 2;
                        continue;
                    }
                    sb.Append(s[j++]);
                }
                result.Add(sb.ToString());
                i = j + 1;
                continue;
            }
            i++;
        }
        return result;
    }

    /// <summary>
    /// Near the end of s the shorter remainder compares unequal instead of throwing.
    /// </summary>
    private static bool At(string s, int i, string what) => string.CompareOrdinal(s, i, what, 0, what.Length) == 0;
}
