using System.Globalization;
using Roadwise.Driving.Traffic;

namespace Roadwise.Game.Career.Cues;

/// <summary>What the next-turn cue says next.</summary>
public enum CueKind { Left, Right, Straight, Finish }

/// <summary>
/// The cue's wording and its rounded distances. Every text is made when the run starts, so a distance that
/// counts down as the car drives changes the label without making a string.
/// </summary>
public sealed class CueTexts
{
    /// <summary>Closer than this the cue says what to do now, without a distance.</summary>
    public const int Now = 10;

    /// <summary>Distances shown in 10 m steps below this, in 50 m steps from it.</summary>
    public const int FineBelow = 200;

    private readonly string[][] ahead;
    private readonly int maxShown;

    public CueTexts(float longestDistance)
    {
        maxShown = Rounded(MathF.Max(longestDistance, FineBelow) + 100f);
        int slots = Slot(maxShown) + 1;
        ahead = new string[4][];
        for (int k = 0; k < 4; k++)
        {
            ahead[k] = new string[slots];
            for (int d = Now; d <= maxShown; d += d < FineBelow ? 10 : 50) ahead[k][Slot(d)] = Format((CueKind)k, d);
        }
    }

    public static CueKind KindOf(TurnKind turn) => turn switch { TurnKind.Left => CueKind.Left, TurnKind.Right => CueKind.Right, _ => CueKind.Straight };

    /// <summary>Metres as the cue shows them: to 10 m below 200 m, to 50 m from there; 0 when the car is there.</summary>
    public static int Rounded(float metres)
    {
        if (!float.IsFinite(metres) || metres < Now - 5f) return 0;
        int fine = (int)MathF.Round(metres / 10f, MidpointRounding.AwayFromZero) * 10;
        if (fine < FineBelow) return fine < Now ? 0 : fine;
        return Math.Max(FineBelow, (int)MathF.Round(metres / 50f, MidpointRounding.AwayFromZero) * 50);
    }

    public static string Verb(CueKind kind) => kind switch
    {
        CueKind.Left => "左转",
        CueKind.Right => "右转",
        CueKind.Straight => "直行",
        _ => "停在终点区",
    };

    /// <summary>The cue for <paramref name="kind"/> at <paramref name="metres"/> along the route, from the texts made at the start.</summary>
    public string For(CueKind kind, float metres)
    {
        int d = Math.Min(Rounded(metres), maxShown);
        return d < Now ? Verb(kind) : ahead[(int)kind][Slot(d)];
    }

    public static string Format(CueKind kind, int metres)
    {
        string m = metres.ToString(CultureInfo.InvariantCulture);
        return kind == CueKind.Finish ? "前方终点 " + m + " 米" : m + " 米后" + Verb(kind);
    }

    private static int Slot(int rounded) => rounded < FineBelow ? rounded / 10 : FineBelow / 10 + (rounded - FineBelow) / 50;
}
