/*
 * Turns driving actions, keys and pad buttons into the Chinese labels the player sees, through
 * switches that hold no state. The labels are display text only: KeyBindings saves enum names and
 * its own action names, so rewording a label leaves stored bindings readable.
 */
using Roadwise.Engine.Input;

namespace Roadwise.Game.Controls;

/// <summary>What the player reads for a driving action on the settings page and in the help.</summary>
public static class ActionNames
{
    /// <summary>
    /// Pause has no arm of its own and takes the last one, so a new action without an arm would
    /// also read as pause.
    /// </summary>
    public static string Of(DrivingAction action) => action switch
    {
        DrivingAction.Gas => "油门",
        DrivingAction.Brake => "刹车",
        DrivingAction.SteerLeft => "向左转向",
        DrivingAction.SteerRight => "向右转向",
        DrivingAction.Handbrake => "手刹",
        DrivingAction.Gear => "挡位 D / R",
        DrivingAction.SignalLeft => "左转向灯",
        DrivingAction.SignalRight => "右转向灯",
        DrivingAction.Reset => "重置车辆",
        DrivingAction.Camera => "切换视角",
        _ => "暂停",
    };

    /// <summary>The pad's fixed control for an action without a pad button, or null.</summary>
    public static string? FixedPadControl(DrivingAction action) => action switch
    {
        DrivingAction.Gas => "右扳机",
        DrivingAction.Brake => "左扳机",
        DrivingAction.SteerLeft or DrivingAction.SteerRight => "左摇杆",
        DrivingAction.Pause => "Start",
        _ => null,
    };
}

/// <summary>Keys and pad buttons as the player reads them.</summary>
public static class KeyNames
{
    /// <summary>
    /// Shown for an unbound key slot and for a missing pad button; Prefs stores "None" for both.
    /// </summary>
    public const string Empty = "—";

    /// <summary>
    /// The digit arm needs Digit0 to Digit9 to be consecutive in Key: Digit7 is 7 past Digit0,
    /// giving '7'. Keys without an arm, such as W, show their enum name.
    /// </summary>
    public static string Of(Key key) => key switch
    {
        Key.None => Empty,
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.Space => "空格",
        Key.Enter => "回车",
        Key.Escape => "Esc",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.LeftShift => "左 Shift",
        Key.RightShift => "右 Shift",
        Key.LeftControl => "左 Ctrl",
        Key.RightControl => "右 Ctrl",
        Key.LeftAlt => "左 Alt",
        Key.RightAlt => "右 Alt",
        _ => key.ToString(),
    };

    /// <summary>
    /// The null arm comes first, so button.Value in the last arm has a value to read.
    /// </summary>
    public static string Of(GamepadButton? button) => button switch
    {
        null => Empty,
        GamepadButton.LeftBumper => "左肩键",
        GamepadButton.RightBumper => "右肩键",
        GamepadButton.LeftStick => "按下左摇杆",
        GamepadButton.RightStick => "按下右摇杆",
        GamepadButton.DpadUp => "十字键上",
        GamepadButton.DpadDown => "十字键下",
        GamepadButton.DpadLeft => "十字键左",
        GamepadButton.DpadRight => "十字键右",
        _ => button.Value.ToString(),
    };
}
