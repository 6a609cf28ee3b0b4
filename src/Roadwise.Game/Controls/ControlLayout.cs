using System.Numerics;
using Roadwise.Engine.UI;

namespace Roadwise.Game.Controls;

/// <summary>
/// The on-screen controls of a play scene. The first seven are the Controller's slots 0 to 6; the steering
/// area carries the wheel or the arrow buttons, whichever the control type shows.
/// </summary>
public enum ControlSlot
{
    Gas = 0,
    Brake = 1,
    Handbrake = 2,
    Gear = 3,
    Pause = 4,
    Signals = 5,
    Steering = 6,
    Reset = 7,
    TiltHint = 8,
    Speedometer = 9,
}

/// <summary>The run's cues laid out with the controls: the next turn and the minimap (career), the checkpoint pointer.</summary>
public enum HudSlot
{
    NextTurn = 0,
    Minimap = 1,
    Checkpoint = 2,
}

/// <summary>Where a control sits: anchors and pivot at one point of the canvas, an offset from it, a size (canvas units, y up).</summary>
public readonly record struct SlotPlace(Vector2 Anchor, Vector2 Position, Vector2 Size)
{
    public SlotPlace(float anchorX, float anchorY, float x, float y, float width, float height)
        : this(new Vector2(anchorX, anchorY), new Vector2(x, y), new Vector2(width, height)) { }

    public void ApplyTo(RectTransform rect) => UINode.Of(rect).Anchor(Anchor).At(Position.X, Position.Y).Size(Size.X, Size.Y);

    /// <summary>The rectangle it covers on a canvas of this size.</summary>
    public Rect On(Vector2 canvas)
    {
        var min = Anchor * canvas + Position - Anchor * Size;
        return new Rect(min.X, min.Y, Size.X, Size.Y);
    }
}

/// <summary>
/// The one table of where the driving controls go for each control type. The canvas builder makes the
/// controls at these places and sizes; the Controller moves its slots here when the scene starts.
/// The pedals sit under one thumb and the steering control under the other; the middle of the screen
/// above the bottom edge is the car's (see <see cref="CarRegion"/>).
/// </summary>
public static class ControlLayout
{
    public const int SlotCount = 10;

    public const float PedalWidth = 120, PedalHeight = 135, HandbrakeHeight = 110, GearSize = 110, CornerButton = 90;
    public const float WheelSize = 190, SignalsWidth = 280, SignalsHeight = 90;
    public const float ArrowsWidth = 280, ArrowsHeight = 140;

    /// <summary>
    /// Where the chase camera shows the car, as fractions of the canvas height about the bottom middle: the
    /// camera's field of view is vertical, so the car keeps its share of the height on any window shape.
    /// It is wider and taller than any car seen from behind at rest (up to 0.24 of the height either side
    /// and 0.5 high), to leave room for the car swinging out in a turn and for a camera framed higher.
    /// </summary>
    public const float CarHalfWidth = 0.28f, CarTop = 0.6f;

    public static Rect CarRegion(Vector2 canvas)
    {
        float half = CarHalfWidth * canvas.Y;
        return new Rect(canvas.X * 0.5f - half, 0f, 2f * half, CarTop * canvas.Y);
    }

    // Slots a layout does not move keep the place the builder gave them (the left-wheel column).
    private static readonly SlotPlace Pause = new(1, 1, -16, -16, CornerButton, CornerButton);
    private static readonly SlotPlace Reset = new(1, 1, -122, -16, CornerButton, CornerButton);
    // Top left, clear of the car and of the pause and reset buttons at the top right.
    private static readonly SlotPlace TiltHint = new(0, 1, 24, -30, 320, 40);
    // Speed and gear at the top right beside reset and pause: the eye finds them without leaving the road.
    private static readonly SlotPlace Speedometer = new(1, 1, -228, -16, SpeedometerWidth, SpeedometerHeight);
    public const float SpeedometerWidth = 200, SpeedometerHeight = 90;

    private static readonly SlotPlace WheelLeft = new(0, 0, 12, 12, WheelSize, WheelSize);
    private static readonly SlotPlace WheelRight = new(1, 0, -12, 12, WheelSize, WheelSize);

    private static readonly SlotPlace[][] Table =
    [
        // ControlType.LeftWheel: pedals at the right, the wheel at the bottom left with the signals above it.
        [
            new(1, 0, 0, 0, PedalWidth, PedalHeight),
            new(1, 0, -125, 0, PedalWidth, PedalHeight),
            new(1, 0, -125, 140, PedalWidth, HandbrakeHeight),
            new(1, 0.5f, 0, 0, GearSize, GearSize),
            Pause,
            new(0, 0, 0, 230, SignalsWidth, SignalsHeight),
            WheelLeft,
            Reset,
            TiltHint,
            Speedometer,
        ],
        // ControlType.Tilt: the device steers, so the brake takes the left thumb; the steering area stays empty.
        [
            new(1, 0, 0, 0, PedalWidth, PedalHeight),
            new(0, 0, 0, 0, PedalWidth, PedalHeight),
            new(1, 0, -125, 140, PedalWidth, HandbrakeHeight),
            new(1, 0.5f, 0, 0, GearSize, GearSize),
            Pause,
            new(0, 0, 0, 190, SignalsWidth, SignalsHeight),
            WheelLeft,
            Reset,
            TiltHint,
            Speedometer,
        ],
        // ControlType.Arrows: the steering arrows at the bottom left; the signals well above them, at mid height,
        // so the two pairs of arrows never read as one block.
        [
            new(1, 0, 0, 0, PedalWidth, PedalHeight),
            new(1, 0, -125, 0, PedalWidth, PedalHeight),
            new(1, 0, -125, 140, PedalWidth, HandbrakeHeight),
            new(1, 0.5f, 0, 0, GearSize, GearSize),
            Pause,
            new(0, 0.5f, 0, 20, SignalsWidth, SignalsHeight),
            new(0, 0, 15, 15, ArrowsWidth, ArrowsHeight),
            Reset,
            TiltHint,
            Speedometer,
        ],
        // ControlType.RightWheel: the left-wheel layout mirrored.
        [
            new(0, 0, 125, 0, PedalWidth, PedalHeight),
            new(0, 0, 0, 0, PedalWidth, PedalHeight),
            new(0, 0, 125, 140, PedalWidth, HandbrakeHeight),
            new(0, 0.5f, 0, 0, GearSize, GearSize),
            Pause,
            new(1, 0, 0, 230, SignalsWidth, SignalsHeight),
            WheelRight,
            Reset,
            TiltHint,
            Speedometer,
        ],
    ];

    public static SlotPlace Place(ControlType type, ControlSlot slot) => Table[(int)type][(int)slot];

    public const float NextTurnWidth = 320, NextTurnHeight = 96, MinimapSize = 160, CheckpointWidth = 250, CheckpointHeight = 96;

    // The cues at the top left, the checkpoint pointer under the time bar: clear of the car, the thumbs'
    // controls below and the speedometer at the top right. With tilt the hint takes the top left line first.
    private static readonly SlotPlace NextTurnTop = new(0, 1, 16, -16, NextTurnWidth, NextTurnHeight);
    private static readonly SlotPlace MinimapTop = new(0, 1, 16, -120, MinimapSize, MinimapSize);
    private static readonly SlotPlace CheckpointTop = new(0.5f, 1, 0, -76, CheckpointWidth, CheckpointHeight);

    private static readonly SlotPlace[][] HudTable =
    [
        [NextTurnTop, MinimapTop, CheckpointTop],
        [new(0, 1, 16, -80, NextTurnWidth, NextTurnHeight), new(0, 1, 16, -186, MinimapSize, MinimapSize), CheckpointTop],
        [NextTurnTop, MinimapTop, CheckpointTop],
        [NextTurnTop, MinimapTop, CheckpointTop],
    ];

    public static SlotPlace HudPlace(ControlType type, HudSlot slot) => HudTable[(int)type][(int)slot];

    /// <summary>
    /// Whether the control type shows anything in the slot. The signals show where the scene has them, the
    /// reset where the mode offers it.
    /// </summary>
    public static bool Shows(ControlType type, ControlSlot slot, bool isBlinker = true, bool hasReset = true) => slot switch
    {
        ControlSlot.Signals => isBlinker,
        ControlSlot.Steering => type != ControlType.Tilt,
        ControlSlot.Reset => hasReset,
        ControlSlot.TiltHint => type == ControlType.Tilt,
        _ => true,
    };
}
