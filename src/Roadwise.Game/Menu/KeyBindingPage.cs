using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;

namespace Roadwise.Game.Menu;

/// <summary>
/// The settings panel's key page: one row per driving action with its two keys and its pad button. A click
/// on a cell waits for the next key (or pad button); Esc gives up, Backspace empties the cell. A key another
/// action holds is refused, with a message naming that action and a swap button the player may press; a
/// reserved key is refused outright. Every accepted change is stored at once.
/// </summary>
public class KeyBindingPage : Component
{
    public const string Waiting = "请按键…";

    /// <summary>One row's cells: the two key buttons and the pad button (null where the pad has a fixed control).</summary>
    public sealed class Row
    {
        public DrivingAction action;
        public Button[] keyCells = new Button[KeyBindings.KeySlots];
        public Button? padCell;
    }

    public readonly List<Row> rows = [];
    public Text? message;
    public GameObject? swapButton;

    private Row? waitingRow;
    private int waitingSlot;
    private bool waitingPad;
    // The binding refused because another action holds it, kept until the player swaps or moves on.
    private (DrivingAction action, int slot, Key key)? refusedKey;
    private (DrivingAction action, GamepadButton button)? refusedPad;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    private static readonly WorldStatic<int> keysHeldUntilFrame = new(static () => -1);

    /// <summary>
    /// Whether the page takes the keys this frame: while it waits for one and in the frame it stops, so Esc
    /// that gives up the wait does not also close the panel.
    /// </summary>
    public static bool HoldsKeys => keysHeldUntilFrame.Value >= Time.FrameCount;

    public bool IsWaiting => waitingRow is not null;

    protected override void OnEnable()
    {
        Refresh();
        Say("点击按键可更改；Esc 取消，Backspace 清除。");
    }

    protected override void OnDisable()
    {
        if (IsWaiting) StopWaiting();
        ForgetRefusal();
    }

    public void WaitForKey(DrivingAction action, int slot)
    {
        var row = RowOf(action);
        if (IsWaiting) StopWaiting();
        ForgetRefusal();
        (waitingRow, waitingSlot, waitingPad) = (row, slot, false);
        keysHeldUntilFrame.Value = int.MaxValue;
        Refresh();
        Say($"请为「{ActionNames.Of(action)}」按下新按键（Esc 取消，Backspace 清除）");
        SoundManager.instance?.PlayButtonSound();
    }

    public void WaitForPad(DrivingAction action)
    {
        if (!KeyBindings.HasPadButton(action)) return;
        var row = RowOf(action);
        if (IsWaiting) StopWaiting();
        ForgetRefusal();
        (waitingRow, waitingSlot, waitingPad) = (row, 0, true);
        keysHeldUntilFrame.Value = int.MaxValue;
        Refresh();
        Say($"请为「{ActionNames.Of(action)}」按下手柄按钮（Esc 取消）");
        SoundManager.instance?.PlayButtonSound();
    }

    protected override void Update()
    {
        if (waitingRow is not { } row) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            StopWaiting();
            Say("已取消，按键未更改。");
            return;
        }
        if (waitingPad)
        {
            foreach (var b in AllButtons)
            {
                if (!Input.GetButtonDown(b)) continue;
                BindPad(row.action, b);
                return;
            }
            return;
        }
        if (Input.GetKeyDown(Key.Backspace))
        {
            var cleared = KeyBindings.Current.Clear(row.action, waitingSlot);
            StopWaiting();
            if (cleared.Outcome == BindOutcome.LastKey)
            {
                Say($"「{ActionNames.Of(row.action)}」至少要保留一个按键。");
                return;
            }
            KeyBindings.Current.Save();
            Refresh();
            Say($"已清除「{ActionNames.Of(row.action)}」的一个按键。");
            return;
        }
        if (!Input.AnyKeyDown) return;
        foreach (var k in AllKeys)
        {
            if (k == Key.None || !Input.GetKeyDown(k)) continue;
            BindKey(row.action, waitingSlot, k);
            return;
        }
    }

    private void BindKey(DrivingAction action, int slot, Key key)
    {
        var bindings = KeyBindings.Current;
        var result = bindings.TryBind(action, slot, key);
        StopWaiting();
        switch (result.Outcome)
        {
            case BindOutcome.Bound:
                bindings.Save();
                Refresh();
                Say($"「{ActionNames.Of(action)}」已设为 {KeyNames.Of(key)}。");
                break;
            case BindOutcome.Taken:
                refusedKey = (action, slot, key);
                Refuse($"{KeyNames.Of(key)} 已用于「{ActionNames.Of(result.Holder)}」，未更改。点「交换」可互换两者的按键。");
                break;
            default:
                Say($"{KeyNames.Of(key)} 不能绑定：Esc 用于暂停和返回，F11 和 F12 用于全屏和截图，Backspace 用于清除。");
                break;
        }
    }

    private void BindPad(DrivingAction action, GamepadButton button)
    {
        var bindings = KeyBindings.Current;
        var result = bindings.TryBind(action, button);
        StopWaiting();
        switch (result.Outcome)
        {
            case BindOutcome.Bound:
                bindings.Save();
                Refresh();
                Say($"「{ActionNames.Of(action)}」已设为手柄 {KeyNames.Of(button)}。");
                break;
            case BindOutcome.Taken:
                refusedPad = (action, button);
                Refuse($"手柄 {KeyNames.Of(button)} 已用于「{ActionNames.Of(result.Holder)}」，未更改。点「交换」可互换两者的按钮。");
                break;
            default:
                Say("手柄的 Start 固定用于暂停和返回，不能绑定。");
                break;
        }
    }

    /// <summary>The swap the refusal offered: the key comes here and the other action takes this cell's old key.</summary>
    public void ConfirmSwap()
    {
        var bindings = KeyBindings.Current;
        if (refusedKey is var (action, slot, key))
        {
            bindings.TryFindHolder(key, out var holder, out int holderSlot);
            bindings.Swap(action, slot, key);
            Say($"已交换：「{ActionNames.Of(action)}」现在是 {KeyNames.Of(key)}，「{ActionNames.Of(holder)}」现在是 {KeyNames.Of(bindings.KeyOf(holder, holderSlot))}。");
        }
        else if (refusedPad is var (padAction, button))
        {
            bindings.TryFindHolder(button, out var holder);
            bindings.Swap(padAction, button);
            Say($"已交换：「{ActionNames.Of(padAction)}」现在是手柄 {KeyNames.Of(button)}，「{ActionNames.Of(holder)}」现在是 {KeyNames.Of(bindings.PadOf(holder))}。");
        }
        else
        {
            return;
        }
        ForgetRefusal();
        bindings.Save();
        Refresh();
        SoundManager.instance?.PlayButtonSound();
    }

    public void ResetToDefaults()
    {
        if (IsWaiting) StopWaiting();
        ForgetRefusal();
        var bindings = KeyBindings.Current;
        bindings.ResetToDefaults();
        bindings.Save();
        Refresh();
        Say("已恢复默认按键。");
        SoundManager.instance?.PlayButtonSound();
    }

    private void Refuse(string text)
    {
        Say(text);
        swapButton?.SetActive(true);
        MenuSound.Click();
    }

    private void ForgetRefusal()
    {
        refusedKey = null;
        refusedPad = null;
        swapButton?.SetActive(false);
    }

    private void StopWaiting()
    {
        waitingRow = null;
        keysHeldUntilFrame.Value = Time.FrameCount;
        Refresh();
    }

    private Row RowOf(DrivingAction action) => rows.Find(r => r.action == action)
        ?? throw new InvalidOperationException($"the key page has no row for {action}");

    private void Say(string text)
    {
        if (message is not null) message.Content = text;
    }

    /// <summary>Every cell shows what is bound now, the waiting one says so.</summary>
    public void Refresh()
    {
        var bindings = KeyBindings.Current;
        foreach (var row in rows)
        {
            for (int s = 0; s < KeyBindings.KeySlots; s++)
            {
                bool waiting = waitingRow == row && !waitingPad && waitingSlot == s;
                Caption(row.keyCells[s], waiting ? Waiting : KeyNames.Of(bindings.KeyOf(row.action, s)));
            }
            if (row.padCell is not null)
                Caption(row.padCell, waitingRow == row && waitingPad ? Waiting : KeyNames.Of(bindings.PadOf(row.action)));
        }
    }

    private static void Caption(Button cell, string text)
    {
        if (cell.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Content = text;
    }
}
