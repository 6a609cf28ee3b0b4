using System.Globalization;
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;
using Roadwise.Game.Player;
using Roadwise.Game.UI;

namespace Roadwise.Game.Menu;

/// <summary>The menu's coin count: shows the store's coins and pulses up or down as they change.</summary>
public class CoinLabel : Component
{
    public Text text = null!;

    private SaveManager? store;

    // The store may wake after this label in the same scene, so binding is tried again at Start.
    protected override void OnEnable() => Bind();

    protected override void Start()
    {
        Bind();
        if (store is not null) Show(store.playerMoney);
    }

    protected override void OnDisable()
    {
        if (store is not null) store.MoneyChanged -= OnMoneyChanged;
        store = null;
    }

    private void Bind()
    {
        var live = SaveManager.instance;
        if (store == live || !live.IsAlive()) return;
        if (store is not null) store.MoneyChanged -= OnMoneyChanged;
        store = live;
        store.MoneyChanged += OnMoneyChanged;
    }

    private void OnMoneyChanged(int old, int value)
    {
        Show(value);
        if (value < old) Utilities.TextAnimDown(text);
        else if (value > old) Utilities.TextAnimUp(text);
    }

    private void Show(int coins) => text.Content = string.Format(CultureInfo.CurrentCulture, "{0:n0}", coins);
}
