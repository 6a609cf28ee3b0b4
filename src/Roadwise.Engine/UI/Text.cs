/*
 * Holds a label's text and settings and splits the text into coloured runs. The Content and
 * RichText setters only drop the cached runs; the next read of Runs builds them again, through
 * RichTextParser when tags are on. The parser cuts the string into text and tag tokens, pairs
 * closing tags with opening ones, then walks the tokens with a stack of colours to build the runs.
 * ResolveColor later combines a run's colour with the label's own.
 */
using Roadwise.Engine.Core;

namespace Roadwise.Engine.UI;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A stretch of text in one colour; a null colour means the Text's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>A label. With RichText on, &lt;color=#rrggbb&gt; and &lt;color=#rrggbbaa&gt; ... &lt;/color&gt; colour parts of it.</summary>
public sealed class Text : Graphic
{
    private string content = "";
    private float fontSize = 14f;
    private bool richText = true;
    /// <summary>
    /// Null means not parsed since the last change, so a setter that affects the split must reset
    /// it.
    /// </summary>
    private TextRun[]? runs;

    public string Content
    {
        get => content;
        set
        {
            value ??= "";
            // Assigning the same text again keeps the parsed runs.
            if (value == content) return;
            content = value;
            runs = null;
        }
    }

    public float FontSize
    {
        get => fontSize;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentException($"font size must be finite and not negative, got {value}", nameof(value));
            fontSize = value;
        }
    }

    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;

    public bool RichText
    {
        get => richText;
        set
        {
            if (value == richText) return;
            richText = value;
            runs = null;
        }
    }

    /// <summary>Content split into coloured runs; parsed once per change of Content or RichText.</summary>
    public IReadOnlyList<TextRun> Runs => runs ??= richText ? RichTextParser.Parse(content) : content.Length == 0 ? [] : [new TextRun(content, null)];

    /// <summary>
    /// The colour to draw a run in. A tag's colour keeps its own alpha times this Text's alpha, so fading
    /// the Text fades its coloured parts too.
    /// </summary>
    public Color ResolveColor(TextRun run)
    {
        // The alpha from c * Tint is replaced, so only the tag and DrawColor count: a tag alpha of
        // 0.5 under an own alpha of 0.5 draws at 0.25.
        var own = DrawColor;
        return run.Color is { } c ? (c * Tint) with { A = c.A * own.A } : own;
    }
}

/// <summary>
/// Colour tags to runs. A tag only counts when it is well formed and has its partner; anything else, a bad
/// colour, an unclosed tag or a stray closing one, stays in the text as typed.
/// </summary>
internal static class RichTextParser
{
    private const string OpenPrefix = "<color=#";
    private const string Close = "</color>";

    private enum Kind { Text, Open, Close }

    /// <summary>
    /// Start and Length point into the source string, so a tag without a partner can be copied out
    /// exactly as typed. Color has meaning only for Open.
    /// </summary>
    private readonly record struct Token(Kind Kind, int Start, int Length, Color Color);

    public static TextRun[] Parse(string s)
    {
        if (s.Length == 0) return [];
        if (!s.Contains('<')) return [new TextRun(s, null)];

        var tokens = Tokenize(s);
        var matched = new bool[tokens.Count];
        // Indices of opening tags still waiting for a partner. A closing tag takes the nearest
        // one, so with two opened and one closed the inner pair colours its text and the outer tag
        // stays visible.
        var open = new Stack<int>();
        for (int i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Kind == Kind.Open)
            {
                open.Push(i);
            }
            else if (tokens[i].Kind == Kind.Close && open.Count > 0)
            {
                matched[open.Pop()] = true;
                matched[i] = true;
            }
        }

        var result = new List<TextRun>();
        var colours = new Stack<Color>();
        var pending = new System.Text.StringBuilder();
        Color? pendingColour = null;
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (matched[i])
            {
                // Matched tags are properly nested, so Pop finds the colour its partner pushed,
                // and the outer colour applies again afterwards.
                if (t.Kind == Kind.Open) colours.Push(t.Color);
                else colours.Pop();
                continue;
            }
            Color? now = colours.Count > 0 ? colours.Peek() : null;
            // Neighbouring pieces of one colour share a run: "a</color>b" has a stray tag but
            // gives a single run.
            if (pending.Length > 0 && now != pendingColour) Flush();
            pendingColour = now;
            pending.Append(s, t.Start, t.Length);
        }
        Flush();
        return [.. result];

        void Flush()
        {
            // Keeps empty runs out, such as when the string holds nothing but a matched pair of
            // tags.
            if (pending.Length == 0) return;
            result.Add(new TextRun(pending.ToString(), pendingColour));
            pending.Clear();
        }
    }

    /// <summary>
    /// The tokens cover the whole string in order and without gaps. "a&lt;/color&gt;" gives text at
    /// 0 with length 1, then a closing tag at 1 with length 8.
    /// </summary>
    private static List<Token> Tokenize(string s)
    {
        var tokens = new List<Token>();
        int textStart = 0;
        int i = 0;
        while (i < s.Length)
        {
            int tagLength = 0;
            var colour = default(Color);
            var kind = Kind.Text;
            if (s[i] == '<')
            {
                if (MatchesIgnoreCase(s, i, Close))
                {
                    kind = Kind.Close;
                    tagLength = Close.Length;
                }
                else if (TryOpenTag(s, i, out tagLength, out colour))
                {
                    kind = Kind.Open;
                }
            }
            if (kind == Kind.Text)
            {
                // A '<' that starts no valid tag is passed over as one character, so a real tag
                // right after it is still found.
                i++;
                continue;
            }
            if (i > textStart) tokens.Add(new Token(Kind.Text, textStart, i - textStart, default));
            tokens.Add(new Token(kind, i, tagLength, colour));
            i += tagLength;
            textStart = i;
        }
        if (s.Length > textStart) tokens.Add(new Token(Kind.Text, textStart, s.Length - textStart, default));
        return tokens;
    }

    /// <summary>
    /// For "&lt;color=#ff8000&gt;" at 0, the digits start at 8 and '&gt;' is at 14, so count is 6
    /// and length 15. A failure after the prefix leaves both outputs at their defaults.
    /// </summary>
    private static bool TryOpenTag(string s, int at, out int length, out Color colour)
    {
        length = 0;
        colour = default;
        if (!MatchesIgnoreCase(s, at, OpenPrefix)) return false;
        int digits = at + OpenPrefix.Length;
        int end = s.IndexOf('>', digits);
        if (end < 0) return false;
        int count = end - digits;
        if (count != 6 && count != 8) return false;
        Span<byte> b = stackalloc byte[4];
        // Six digits leave the alpha opaque; eight overwrite it in the loop's fourth pass.
        b[3] = 255;
        for (int k = 0; k < count / 2; k++)
        {
            int hi = Hex(s[digits + 2 * k]), lo = Hex(s[digits + 2 * k + 1]);
            if (hi < 0 || lo < 0) return false;
            b[k] = (byte)(hi * 16 + lo);
        }
        colour = Color.FromBytes(b[0], b[1], b[2], b[3]);
        length = end + 1 - at;
        return true;
    }

    private static bool MatchesIgnoreCase(string s, int at, string what)
        => at + what.Length <= s.Length && string.Compare(s, at, what, 0, what.Length, StringComparison.OrdinalIgnoreCase) == 0;

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
