/*
 * Fills the key column of the how-to-play rows from the current bindings. On enable, each Rows
 * entry's function turns KeyBindings.Current into text, mostly through Keys and Pad, and the
 * result goes to the text at the same position in keyTexts. Code that builds the pop-up must
 * therefore add its texts in Rows order.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;

namespace Roadwise.Game.Menu;

/// <summary>The how-to-play pop-up's key column, written from the player's bindings each time it opens.</summary>
public class HowToPlayKeys : Component
{
    /// <summary>The key texts of the rows, in the order of <see cref="Rows"/>.</summary>
    public readonly List<Text> keyTexts = [];

    /// <summary>Each row's action caption and how its keys read.</summary>
    public static readonly (string action, Func<KeyBindings, string> keys)[] Rows =
    [
        ("油门 / 刹车", b => $"{Keys(b, DrivingAction.Gas)} / {Keys(b, DrivingAction.Brake)}   手柄：右扳机 / 左扳机"),
        ("转向", b => $"{Keys(b, DrivingAction.SteerLeft)} / {Keys(b, DrivingAction.SteerRight)}   手柄：左摇杆"),
        ("手刹", b => $"{Keys(b, DrivingAction.Handbrake)}{Pad(b, DrivingAction.Handbrake)}"),
        ("挡位 D / R", b => $"{Keys(b, DrivingAction.Gear)}{Pad(b, DrivingAction.Gear)}"),
        ("左 / 右转向灯", b => $"{Keys(b, DrivingAction.SignalLeft)} / {Keys(b, DrivingAction.SignalRight)}"
            + $"   手柄：{KeyNames.Of(b.PadOf(DrivingAction.SignalLeft))} / {KeyNames.Of(b.PadOf(DrivingAction.SignalRight))}"),
        ("重置车辆", b => $"{Keys(b, DrivingAction.Reset)}{Pad(b, DrivingAction.Reset)}"),
        ("切换视角", b => $"{Keys(b, DrivingAction.Camera)}{Pad(b, DrivingAction.Camera)}"),
        ("暂停 / 返回", b => $"Esc 或 {Keys(b, DrivingAction.Pause)}   手柄：Start"),
        ("全屏 / 截图", _ => "F11 或 Alt+Enter / F12"),
    ];

    /// <summary>
    /// Joins the action's two key slots with 或, or names the single bound key whichever slot holds
    /// it. With both slots empty the result is the name KeyNames gives Key.None.
    /// </summary>
    private static string Keys(KeyBindings b, DrivingAction action)
    {
        var first = b.KeyOf(action, 0);
        var second = b.KeyOf(action, 1);
        if (second == Engine.Input.Key.None) return KeyNames.Of(first);
        return first == Engine.Input.Key.None ? KeyNames.Of(second) : $"{KeyNames.Of(first)} 或 {KeyNames.Of(second)}";
    }

    /// <summary>
    /// Returns an empty string when the action has no pad button, so the row ends after its keys
    /// without a bare pad label.
    /// </summary>
    private static string Pad(KeyBindings b, DrivingAction action)
        => b.PadOf(action) is { } button ? $"   手柄：{KeyNames.Of(button)}" : "";

    protected override void OnEnable()
    {
        var bindings = KeyBindings.Current;
        // Stops at the shorter of the two lists, so a missing text leaves its row unwritten
        // instead of throwing.
        for (int i = 0; i < keyTexts.Count && i < Rows.Length; i++) keyTexts[i].Content = Rows[i].keys(bindings);
    }
}
