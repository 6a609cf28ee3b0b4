using Roadwise.Engine.Core;
using Roadwise.Game.Player;

namespace Roadwise.Game.Menu;

/// <summary>The store's grants. No payment is asked for here: each call credits the player and saves at once.</summary>
public class InAppPurchase : Component
{
    public void BoughtHighMoney() => GrantCoins(750_000, "Purchased 750,000");
    public void BoughtMidMoney() => GrantCoins(300_000, "Purchased 300,000");
    public void BoughtLowMoney() => GrantCoins(150_000, "Purchased 150,000");

    public void BoughtRemoveAds()
    {
        var store = SaveManager.instance!;
        store.isRemovedAds = true;
        store.SaveGameData();
        UIMenu.instance!.ShowPurchase("Removed Ads");
    }

    private static void GrantCoins(int amount, string message)
    {
        var store = SaveManager.instance!;
        store.AddMoney(amount);
        store.SaveGameData();
        UIMenu.instance!.ShowPurchase(message);
    }
}
