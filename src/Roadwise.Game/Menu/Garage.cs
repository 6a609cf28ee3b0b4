using System.Globalization;
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;
using Roadwise.Game.Player;
using Roadwise.Game.UI;
using Roadwise.Game.World;

namespace Roadwise.Game.Menu;

/// <summary>
/// The garage: browses the stage's car models, buys cars, and buys and fits rims and paint per car. Whatever
/// owned car is shown becomes the driven one; every purchase goes through the one confirmation pop-up, and the
/// item and the coins it cost are written at once.
/// </summary>
public class Garage : Component
{
    public static Garage? instance { get => registered.Value; set => registered.Value = value; }
    private static readonly WorldStatic<Garage?> registered = new();

    public List<GameObject> cars = [];
    public CarData carData = null!;

    /// <summary>The rim templates by rim index; copies of each are fitted to the shown car's wheel anchors.</summary>
    public VehicleTyreData tyreData = null!;

    public int ownedCarIndex;
    public int carIndex;

    /// <summary>The garage's copies of every rim template: <c>rims[wheel][rim]</c>, by <see cref="WheelPosition"/> and rim index.</summary>
    public GameObject[][] rims = [[], [], [], []];

    public GameObject carContainer = null!;
    public GameObject currentCar = null!;

    /// <summary>The shown model's wheel anchors, by <see cref="WheelPosition"/>.</summary>
    public Transform[] wheelAnchors = new Transform[WheelPosition.Count];

    public Text buyColorText = null!, buyRimText = null!;

    /// <summary>Shows the shown car's name; not every layout has one.</summary>
    public Text carNameText = null!;

    public List<int> carOrder = [0, 1, 2, 7, 8, 3, 4, 5, 6, 9];
    public int carOrderIndex;
    public int rimIndex, colorIndex;
    public int currentRimIndex, currentColorIndex;

    /// <summary>What the generic buy control buys: 0 rim, 1 colour, 2 nothing (after browsing cars).</summary>
    public int buyPartIndex;

    public const int PartRim = 0, PartColor = 1, PartCar = 2;

    private static UIMenu Menu => UIMenu.instance!;
    private CarDataSlots Slot(int car) => carData.carDataSlots[car];

    // What the purchase pop-up offers, bound as it opens: the shown car may not change under it, and a
    // second tap on its buttons during the slide-out must not settle it again.
    private sealed class Offer(int price, int partType, int car, int part)
    {
        public readonly int price = price, partType = partType, car = car, part = part;
        public bool settled;
    }

    protected override void Awake()
    {
        if (instance.IsAlive())
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    // The static would otherwise keep the destroyed scene's object, and all it refers to, alive until the next one.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        carContainer = cars[0].Transform.Parent!.GameObject;
        buyColorText = Menu.buyColorObject.GetComponentInChildren<Text>(includeInactive: true)!;
        buyRimText = Menu.buyRimObject.GetComponentInChildren<Text>(includeInactive: true)!;
        carIndex = DrivenCar(SaveManager.instance!.ownedCarIndex);
        ownedCarIndex = carIndex;
        carOrderIndex = SetOrderIndex(carIndex);
        buyPartIndex = PartRim;
        cars[carIndex].SetActive(true);
        InstantiateTyres();
        UpdateCurrentCarValues(carIndex);
    }

    protected override void Update()
    {
        // Not under a pop-up or another panel: the key would change the car a purchase pop-up is about.
        if (Input.GetKeyDown(Key.A) && AcceptsKeys()) NextCar();
    }

    private bool AcceptsKeys()
    {
        var main = MainMenu.instance;
        if (!main.IsAlive()) return true;
        var top = main.Topmost();
        return top is null || top == Menu.garageMain;
    }

    /// <summary>The car the store names if the player owns it, else the first owned one in browsing order.</summary>
    private int DrivenCar(int stored)
    {
        int count = Math.Min(cars.Count, carData.carDataSlots.Count);
        if (stored >= 0 && stored < count && CheckIfOwnedCar(stored)) return stored;
        foreach (int car in carOrder)
            if (car >= 0 && car < count && CheckIfOwnedCar(car)) return car;
        for (int car = 0; car < count; car++)
            if (CheckIfOwnedCar(car)) return car;
        return Math.Clamp(stored, 0, Math.Max(0, count - 1));
    }

    private int SetOrderIndex(int i)
    {
        int p = carOrder.IndexOf(i);
        return p < 0 ? 0 : p;
    }

    private void InstantiateTyres()
    {
        var templates = tyreData.wheels;
        rims = new GameObject[WheelPosition.Count][];
        for (int w = 0; w < WheelPosition.Count; w++) rims[w] = new GameObject[templates.Count];
        for (int k = 0; k < templates.Count; k++)
            for (int w = 0; w < WheelPosition.Count; w++) rims[w][k] = Copy(templates[k]);
    }

    private GameObject Copy(Prefab template)
    {
        var wheel = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        wheel.SetActive(false);
        wheel.Transform.SetParent(carContainer.Transform, worldPositionStays: true);
        return wheel;
    }

    private void ChangeTyreTransform(GameObject model)
    {
        // The models mark their wheels front right, front left, rear right, rear left, in that order.
        var anchors = model.GetComponentsInChildren<MenuTyre>(includeInactive: true);
        for (int w = 0; w < WheelPosition.Count; w++) wheelAnchors[w] = anchors[w].Transform;
    }

    private void UpdateCurrentCarValues(int index)
    {
        rimIndex = Slot(index).rimIndex;
        colorIndex = Slot(index).colorIndex;
        currentCar = cars[index];
        ChangeTyreTransform(currentCar);
        FitRim(rimIndex);
        ShowRim(rimIndex);
        ShowColor(colorIndex);
        CheckRimLocks(Menu.rimLocks);
        CheckColorLocks(Menu.colorLocks);
        if (carNameText.IsAlive()) carNameText.Content = carData.carFeatures[index].name;
        if (CheckIfOwnedCar(carIndex))
        {
            Menu.buyButtonObject.SetActive(false);
            Menu.garageDown.GameObject.SetActive(true);
            ownedCarIndex = carIndex;
            SaveManager.instance!.ownedCarIndex = carIndex;
        }
        else
        {
            Menu.buyButtonObject.SetActive(true);
            // An unowned car cannot be customised.
            Menu.garageDown.GameObject.SetActive(false);
            Menu.carPriceText.Content = Coins(carData.carFeatures[carIndex].carPrice);
        }
    }

    private void FitRim(int a) => Utilities.SetTyreTransform(a,
        rims[WheelPosition.RearRight], rims[WheelPosition.FrontRight], rims[WheelPosition.FrontLeft], rims[WheelPosition.RearLeft],
        wheelAnchors[WheelPosition.RearRight], wheelAnchors[WheelPosition.FrontRight], wheelAnchors[WheelPosition.FrontLeft], wheelAnchors[WheelPosition.RearLeft]);

    private bool CheckIfOwnedRim(int car, int part) => Slot(car).rims[part];
    private bool CheckIfOwnedColor(int car, int part) => Slot(car).colors[part];
    private bool CheckIfOwnedCar(int car) => Slot(car).carUnlocked;

    // Lock i covers part i + 1: part 0 is owned by every car from the start.
    private void CheckRimLocks(List<GameObject> locks)
    {
        for (int i = 0; i < locks.Count; i++) locks[i].SetActive(!CheckIfOwnedRim(carIndex, i + 1));
    }

    private void CheckColorLocks(List<GameObject> locks)
    {
        for (int i = 0; i < locks.Count; i++) locks[i].SetActive(!CheckIfOwnedColor(carIndex, i + 1));
    }

    public void NextCar() => Browse(+1);

    public void PreviousCar() => Browse(-1);

    // A tap on the garage as it slides away would change the stage after leaving put the driven car back.
    private static bool Leaving() => Utilities.IsLeaving(Menu.garageMain);

    private void Browse(int step)
    {
        if (Leaving()) return;
        buyPartIndex = PartCar;
        cars[carIndex].SetActive(false);
        carOrderIndex = (carOrderIndex + step + carOrder.Count) % carOrder.Count;
        carIndex = carOrder[carOrderIndex];
        cars[carIndex].SetActive(true);
        UpdateCurrentCarValues(carIndex);
        MenuSound.Click();
    }

    public void Rim()
    {
        if (Leaving()) return;
        Utilities.MoveOutScreenY(Menu.colorButtons, -70);
        Utilities.MoveInScreenY(Menu.rimButtons);
        buyPartIndex = PartRim;
        Menu.buyColorObject.GameObject.SetActive(false);
        MenuSound.Click();
    }

    public void Colors()
    {
        if (Leaving()) return;
        Utilities.MoveOutScreenY(Menu.rimButtons, -70);
        Utilities.MoveInScreenY(Menu.colorButtons);
        buyPartIndex = PartColor;
        Menu.buyRimObject.GameObject.SetActive(false);
        MenuSound.Click();
    }

    public void SelectRim(int a)
    {
        if (!Leaving()) ShowRim(a);
    }

    private void ShowRim(int a)
    {
        FitRim(a);
        Utilities.SelectRim(a, Menu.rimBox);
        if (CheckIfOwnedRim(carIndex, a))
        {
            Slot(carIndex).rimIndex = (byte)a;
            Menu.buyRimObject.GameObject.SetActive(false);
        }
        else
        {
            buyPartIndex = PartRim;
            Menu.buyRimObject.GameObject.SetActive(true);
            buyRimText.Content = Coins(carData.rimPrices[a]);
        }
        currentRimIndex = a;
    }

    public void SelectColor(int a)
    {
        if (!Leaving()) ShowColor(a);
    }

    private void ShowColor(int a)
    {
        Utilities.SelectColor(a, carData.carFeatures[carIndex].carMaterial, Menu.colorBox);
        if (CheckIfOwnedColor(carIndex, a))
        {
            Slot(carIndex).colorIndex = (byte)a;
            Menu.buyColorObject.GameObject.SetActive(false);
        }
        else
        {
            buyPartIndex = PartColor;
            Menu.buyColorObject.GameObject.SetActive(true);
            buyColorText.Content = Coins(carData.colorPrice);
        }
        currentColorIndex = a;
    }

    public void BuyRim() => BuyObject(carData.rimPrices[currentRimIndex], PartRim);
    public void BuyColor() => BuyObject(carData.colorPrice, PartColor);
    public void BuyCar() => BuyObject(carData.carFeatures[carIndex].carPrice, PartCar);

    public void BuySomething()
    {
        if (buyPartIndex == PartRim) BuyRim();
        else if (buyPartIndex == PartColor) BuyColor();
    }

    private void BuyObject(int price, int partType)
    {
        if (Leaving()) return;
        int part = partType switch { PartRim => currentRimIndex, PartColor => currentColorIndex, _ => carIndex };
        var offer = new Offer(price, partType, carIndex, part);
        var popUp = Menu.popUps[UIMenu.PurchasePopUp];
        Utilities.FadeInImage(Menu.blackBackground);
        Utilities.MoveInScreenX(popUp);
        MenuSound.Click();
        var buttons = popUp.GetComponentsInChildren<Button>(includeInactive: true);
        buttons[0].OnClick.RemoveAllListeners();
        buttons[0].OnClick.AddListener(() => Confirm(offer));
        buttons[1].OnClick.RemoveAllListeners();
        buttons[1].OnClick.AddListener(() => Cancel(offer));
        popUp.GetComponentInChildren<Text>(includeInactive: true)!.Content =
            string.Format(CultureInfo.CurrentCulture, "想以 <color=#00ff00ff> {0:n0} </color> 购买这个吗？", price);
    }

    private void Confirm(Offer offer)
    {
        var store = SaveManager.instance!;
        // Short of coins the pop-up just stays open until cancelled.
        if (offer.settled || store.playerMoney < offer.price) return;
        offer.settled = true;
        switch (offer.partType)
        {
            case PartCar: BoughtCar(offer.car); break;
            case PartColor: BoughtColor(offer.car, offer.part); break;
            case PartRim: BoughtRim(offer.car, offer.part); break;
        }
        store.PlayerMoney = store.playerMoney - offer.price;
        store.SavePurchase();
        ClosePurchase();
    }

    private void Cancel(Offer offer)
    {
        if (offer.settled) return;
        offer.settled = true;
        ClosePurchase();
    }

    private void ClosePurchase()
    {
        Utilities.FadeOutImage(Menu.blackBackground);
        Utilities.MoveOutScreenX(Menu.popUps[UIMenu.PurchasePopUp], 800);
        MenuSound.Click();
    }

    private void BoughtRim(int car, int rim)
    {
        Slot(car).rimIndex = (byte)rim;
        Slot(car).rims[rim] = true;
        if (car != carIndex) return;
        Menu.rimLocks[rim - 1].SetActive(false);
        Menu.buyRimObject.GameObject.SetActive(false);
    }

    private void BoughtColor(int car, int color)
    {
        Slot(car).colorIndex = (byte)color;
        Slot(car).colors[color] = true;
        if (car != carIndex) return;
        Menu.colorLocks[color - 1].SetActive(false);
        Menu.buyColorObject.GameObject.SetActive(false);
    }

    private void BoughtCar(int car)
    {
        Slot(car).carUnlocked = true;
        if (car != carIndex) return;
        Menu.buyButtonObject.SetActive(false);
        Menu.garageDown.GameObject.SetActive(true);
        ownedCarIndex = car;
        SaveManager.instance!.ownedCarIndex = car;
    }

    /// <summary>Leaving the garage: back to the last owned car shown, wearing its own rim and paint over any preview.</summary>
    public void UpdateCurrentCarAtMenu()
    {
        if (ownedCarIndex != carIndex)
        {
            cars[carIndex].SetActive(false);
            cars[ownedCarIndex].SetActive(true);
            carIndex = ownedCarIndex;
            carOrderIndex = SetOrderIndex(carIndex);
        }
        UpdateCurrentCarValues(carIndex);
    }

    private static string Coins(int amount) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", amount);
}

/// <summary>The four wheel positions, as indexes into the garage's rim copies and anchors.</summary>
public static class WheelPosition
{
    public const int FrontRight = 0, FrontLeft = 1, RearRight = 2, RearLeft = 3, Count = 4;
}
