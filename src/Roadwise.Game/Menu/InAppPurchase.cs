using Roadwise.Engine.Core;
using Roadwise.Engine.UI;
using Roadwise.Game.Player;

namespace Roadwise.Game.Menu;

/// <summary>The store's grants. No payment is asked for here: each call credits the player and saves at once.</summary>
public class InAppPurchase : Component
{
    public const string BoughtCaption = "已购买";

    /// <summary>The remove-ads card's button: once the removal is bought it says so and takes no more taps.</summary>
    public Button removeAdsButton = null!;

    protected override void Start() => ShowRemoveAds();

    private void ShowRemoveAds()
    {
        if (!removeAdsButton.IsAlive() || !SaveManager.instance.IsAlive() || !SaveManager.instance.isRemovedAds) return;
        removeAdsButton.Interactable = false;
        if (removeAdsButton.GetComponentInChildren<Text>(includeInactive: true) is { } caption) caption.Content = BoughtCaption;
    }

    public void BoughtHighMoney() => GrantCoins(750_000, "Purchased 750,000");
    public void BoughtMidMoney() => GrantCoins(300_000, "Purchased 300,000");
    public void BoughtLowMoney() => GrantCoins(150_000, "Purchased 150,000");

    public void BoughtRemoveAds()
    {
        var store = SaveManager.instance!;
        store.isRemovedAds = true;
        store.SaveGameData();
        ShowRemoveAds();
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
