/*
 * Pairs a kind of wait with the lane, speed, gap and place behind it. The kind alone decides which
 * parts ToString prints, so a part its kind does not use is silently left out.
 */
using System.Globalization;
using System.Numerics;
using Roadwise.Driving.Traffic;

namespace Roadwise.Game.Autopilot;

internal enum WaitKind { Plain, RedLight, RightOfWay, Across, Edging, Ahead }

/// <summary>What the driver waits for, kept as its parts; the words are made only when someone reads them.</summary>
internal readonly record struct WaitReason(WaitKind Kind, string Text, Lane? Lane, float Speed, float Gap, Vector3 At)
{
    public static WaitReason Plain(string text) => new(WaitKind.Plain, text, null, 0f, 0f, default);

    public static readonly WaitReason RedLight = new(WaitKind.RedLight, "a red light", null, 0f, 0f, default);

    /// <summary>
    /// Plain and RedLight fall through to the bare text. The invariant culture keeps a decimal
    /// point in every system language: Ahead with speed 3 and gap 7.5 ends in "3.0 m/s, 7.5 m)".
    /// </summary>
    public override string ToString() => Kind switch
    {
        WaitKind.RightOfWay => string.Create(CultureInfo.InvariantCulture, $"{Text} ({Lane}, {Speed:0.0} m/s at {AutopilotDriver.Format(At)})"),
        WaitKind.Across => string.Create(CultureInfo.InvariantCulture, $"{Text} ({Lane}, {Speed:0.0} m/s)"),
        WaitKind.Edging => $"{Text} ({Lane})",
        WaitKind.Ahead => string.Create(CultureInfo.InvariantCulture, $"{Text} ({Lane}, {Speed:0.0} m/s, {Gap:0.0} m)"),
        _ => Text,
    };
}
