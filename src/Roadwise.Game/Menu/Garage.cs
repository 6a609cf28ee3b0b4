using System.Globalization;
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.UI;
using Roadwise.Game.Player;
using Roadwise.Game.UI;
using Roadwise.Game.World;

namespace Roadwise.Game.Menu;

/// <summary>
/// The garage: browses the stage's car models, buys cars, and buys and fits rims and paint per car. Whatever
/// owned car is shown becomes the driven one; every purchase goes through the one confirmation pop-up and is
/// written to the car file at once.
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
    public GameObject[] fr = [], fl = [], rr = [], rl = [];
    public GameObject carContainer = null!;
    public GameObject currentCar = null!;
    public Transform frTransform = null!, flTransform = null!, rrTransform = null!, rlTransform = null!;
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
        carIndex = SaveManager.instance!.ownedCarIndex;
        ownedCarIndex = carIndex;
        carOrderIndex = SetOrderIndex(carIndex);
        buyPartIndex = PartRim;
        cars[carIndex].SetActive(true);
        InstantiateTyres();
        UpdateCurrentCarValues(carIndex);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.A)) NextCar();
    }

    private int SetOrderIndex(int i)
    {
        int p = carOrder.IndexOf(i);
        return p < 0 ? 0 : p;
    }

    private void InstantiateTyres()
    {
        var templates = tyreData.wheels;
        int n = templates.Count;
        fr = new GameObject[n];
        fl = new GameObject[n];
        rr = new GameObject[n];
        rl = new GameObject[n];
        for (int k = 0; k < n; k++)
        {
            fr[k] = Copy(templates[k]);
            fl[k] = Copy(templates[k]);
            rr[k] = Copy(templates[k]);
            rl[k] = Copy(templates[k]);
        }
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
        var anchors = model.GetComponentsInChildren<MenuTyre>(includeInactive: true);
        frTransform = anchors[0].Transform;
        flTransform = anchors[1].Transform;
        rrTransform = anchors[2].Transform;
        rlTransform = anchors[3].Transform;
    }

    private void UpdateCurrentCarValues(int index)
    {
        rimIndex = Slot(index).rimIndex;
        colorIndex = Slot(index).colorIndex;
        currentCar = cars[index];
        ChangeTyreTransform(currentCar);
        FitRim(rimIndex);
        SelectRim(rimIndex);
        SelectColor(colorIndex);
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

    private void FitRim(int a) => Utilities.SetTyreTransform(a, rr, fr, fl, rl, rrTransform, frTransform, flTransform, rlTransform);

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

    private void Browse(int step)
    {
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
        Utilities.MoveOutScreenY(Menu.colorButtons, -70);
        Utilities.MoveInScreenY(Menu.rimButtons);
        buyPartIndex = PartRim;
        Menu.buyColorObject.GameObject.SetActive(false);
        MenuSound.Click();
    }

    public void Colors()
    {
        Utilities.MoveOutScreenY(Menu.rimButtons, -70);
        Utilities.MoveInScreenY(Menu.colorButtons);
        buyPartIndex = PartColor;
        Menu.buyRimObject.GameObject.SetActive(false);
        MenuSound.Click();
    }

    public void SelectRim(int a)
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
        var popUp = Menu.popUps[UIMenu.PurchasePopUp];
        Utilities.FadeInImage(Menu.blackBackground);
        Utilities.MoveInScreenX(popUp);
        MenuSound.Click();
        var buttons = popUp.GetComponentsInChildren<Button>(includeInactive: true);
        buttons[0].OnClick.RemoveAllListeners();
        buttons[0].OnClick.AddListener(() => Confirm(price, partType));
        buttons[1].OnClick.RemoveAllListeners();
        buttons[1].OnClick.AddListener(ClosePurchase);
        popUp.GetComponentInChildren<Text>(includeInactive: true)!.Content =
            string.Format(CultureInfo.CurrentCulture, "想以 <color=#00ff00ff> {0:n0} </color> 购买这个吗？", price);
    }

    private void Confirm(int price, int partType)
    {
        var store = SaveManager.instance!;
        // Short of coins the pop-up just stays open until cancelled.
        if (store.playerMoney < price) return;
        switch (partType)
        {
            case PartCar: BoughtCar(); break;
            case PartColor: BoughtColor(); break;
            case PartRim: BoughtRim(); break;
        }
        store.PlayerMoney = store.playerMoney - price;
        ClosePurchase();
    }

    private void ClosePurchase()
    {
        Utilities.FadeOutImage(Menu.blackBackground);
        Utilities.MoveOutScreenX(Menu.popUps[UIMenu.PurchasePopUp], 800);
        MenuSound.Click();
    }

    private void BoughtRim()
    {
        Menu.rimLocks[currentRimIndex - 1].SetActive(false);
        Slot(carIndex).rimIndex = (byte)currentRimIndex;
        Slot(carIndex).rims[currentRimIndex] = true;
        Menu.buyRimObject.GameObject.SetActive(false);
        SaveManager.instance!.SaveCars();
    }

    private void BoughtColor()
    {
        Menu.colorLocks[currentColorIndex - 1].SetActive(false);
        Slot(carIndex).colorIndex = (byte)currentColorIndex;
        Slot(carIndex).colors[currentColorIndex] = true;
        Menu.buyColorObject.GameObject.SetActive(false);
        SaveManager.instance!.SaveCars();
    }

    private void BoughtCar()
    {
        Menu.buyButtonObject.SetActive(false);
        Menu.garageDown.GameObject.SetActive(true);
        Slot(carIndex).carUnlocked = true;
        ownedCarIndex = carIndex;
        SaveManager.instance!.ownedCarIndex = carIndex;
        SaveManager.instance.SaveCars();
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

/// <summary>Paints a material with the driven car's colour where the garage is not running.</summary>
public class SetColor : Component
{
    public Material mat = null!;

    protected override void Start()
    {
        var store = SaveManager.instance!;
        int c = store.carDatas.carDataSlots[store.ownedCarIndex].colorIndex;
        Utilities.SelectColorOnly(c, mat);
    }
}

/// <summary>Slowly cycles the sky tint behind the stage through a list of colours, one transition per <see cref="speed"/> seconds.</summary>
public class BackgroundColor : Component
{
    public Material sky = null!;
    public List<Color> m_Colors = [];
    public float speed = 1f;
    public int index, nextIndex;
    public float startTime, progress;

    protected override void Start()
    {
        if (m_Colors.Count > 0) nextIndex = (index + 1) % m_Colors.Count;
    }

    protected override void Update()
    {
        if (m_Colors.Count == 0) return;
        progress = (Time.GameTime - startTime) / speed;
        if (progress < 1f)
        {
            sky.SetColor(Material.Tint, Color.Lerp(m_Colors[index], m_Colors[nextIndex], progress));
            return;
        }
        nextIndex = (index + 2) % m_Colors.Count;
        index = (index + 1) % m_Colors.Count;
        startTime = Time.GameTime;
    }
}

/// <summary>A draining indicator: empties its image in <see cref="time"/> seconds, then hides itself.</summary>
public class WaitDestroy : Component
{
    public Image img = null!;
    public float time = 7f;

    protected override void Update()
    {
        if (time <= 0f || !img.IsAlive()) return;
        img.FillAmount -= Time.DeltaTime / time;
        if (img.FillAmount <= 0f)
        {
            time = 0f;
            GameObject.SetActive(false);
        }
    }
}
