using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;

namespace Roadwise.Game.Controls;

/// <summary>The player's control type, kept in Prefs under "control"; anything unknown counts as the left wheel.</summary>
public static class ControlType
{
    public const string PrefKey = "control";
    public const string MusicPrefKey = "music";

    public const int LeftWheel = 0, Tilt = 1, Arrows = 2, RightWheel = 3;

    /// <summary>As stored; every reader treats a value other than 1, 2 or 3 as the left wheel.</summary>
    public static int Stored => Prefs.GetInt(PrefKey, LeftWheel);

    /// <summary>Both anchors and the pivot at one point of the parent, then the anchored position.</summary>
    internal static void Place(RectTransform slot, float anchorX, float anchorY, float x, float y)
        => UINode.Of(slot).Anchor(new System.Numerics.Vector2(anchorX, anchorY)).At(x, y);
}
