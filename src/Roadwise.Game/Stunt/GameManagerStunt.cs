using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Tweening;
using Roadwise.Game.Controls;
using Roadwise.Game.Menu;
using Roadwise.Game.Platform;
using Roadwise.Game.Player;
using Roadwise.Game.UI;
using Roadwise.Game.World;

namespace Roadwise.Game.Stunt;

/// <summary>
/// The stunt run: the owned car at a random spawn point, 5 to 10 money pickups over distinct points out of the
/// first 15, and the collected ones paid as coins whenever the run goes away (menu, garage, restart, closing).
/// </summary>
public class GameManagerStunt : Component
{
    public static GameManagerStunt? instance { get => registered.Value; set => registered.Value = value; }
    private static readonly WorldStatic<GameManagerStunt?> registered = new();

    public const int PointCount = 15;
    public const int MinMoneys = 5, MaxMoneys = 10;
    public const int MoneyValue = 1000;
    public static readonly Color MoneyLabelColor = Color.FromBytes(56, 255, 0);

    /// <summary>Builds the car at a catalogue index; the player car catalogue unless a test drives a stand-in.</summary>
    public Func<int, Vector3, Quaternion, GameObject> playerCars = static (i, p, r) => PlayerCars.Build(i, p, r);
    public int carCount = PlayerCars.Count;
    public List<Transform> carPositions = [];
    public List<Transform> moneyPos = [];
    public Prefab money = null!;
    public int collectedMoney;
    public IVehicleControls? currentCar;
    public CarInput? vehicleInput;
    public List<int> moneyList = [];

    /// <summary>Where a test wants the pickups instead of the random draw (point indexes, in order).</summary>
    public IReadOnlyList<int>? forcedPoints;

    public GameObject? CarObject { get; private set; }
    public List<GameObject> Moneys { get; } = [];

    public int CollectedMoney
    {
        get => collectedMoney;
        set
        {
            collectedMoney = value;
            if (UIStunt.instance is not { moneyAnim: { } label } || !label.IsAlive()) return;
            // A second pickup within the label's second starts its rise again: the first rise and fade would
            // otherwise go on beside the new one, holding the label high and hiding it early.
            Tweener.CancelAll(label.GameObject);
            label.Color = MoneyLabelColor;
            Utilities.MoneyUpAnim(label.Rect);
        }
    }

    protected override void Awake()
    {
        if (instance.IsAlive())
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        InitPlayerCar();
        CreateMoneys();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        SoundManager.ApplyStoredVolume();
        vehicleInput = CarObject?.GetComponent<CarInput>();
        if (UIStunt.instance is { resetCarButton: { } reset } && reset.IsAlive())
        {
            reset.GameObject.SetActive(true);
            // The reset is rate-limited, so a button that also resets through its controls still resets once.
            reset.OnClick.AddListener(() => vehicleInput?.ResetCar());
        }
        Ads.ShowBanner();
    }

    // Every way out of the scene disables it first, so this is where the run pays.
    protected override void OnDisable() => Pay();

    public void Pay()
    {
        if (collectedMoney <= 0) return;
        var store = SaveManager.instance;
        if (!store.IsAlive())
        {
            Log.Error($"stunt run: {collectedMoney} pickups collected but no progress store to pay them into");
            return;
        }
        int count = collectedMoney;
        store.AddMoney((long)count * MoneyValue);
        collectedMoney = 0;
        store.SaveGameData();
        Log.Info($"stunt run paid {count} pickups, {(long)count * MoneyValue} coins");
    }

    private void InitPlayerCar()
    {
        Vector3 position = Vector3.Zero;
        Quaternion rotation = Quaternion.Identity;
        if (carPositions.Count == 0)
        {
            Log.Error("stunt run: no spawn points; the car starts at the origin");
        }
        else
        {
            int at = Rng.Range(0, carPositions.Count);
            var spawn = carPositions[at];
            Log.Info($"stunt run: the car starts at spawn point {at}");
            (position, rotation) = (spawn.Position, spawn.Rotation);
        }
        int owned = SaveManager.instance.IsAlive() ? SaveManager.instance!.ownedCarIndex : 0;
        if (owned < 0 || owned >= carCount)
        {
            Log.Error($"stunt run: owned car {owned} is not in the catalogue of {carCount}; car 0 is used");
            owned = 0;
        }
        CarObject = playerCars(owned, position, rotation);
        currentCar = CarObject.GetComponent<IVehicleControls>();
    }

    public void CreateMoneys()
    {
        int usable = Math.Min(PointCount, moneyPos.Count);
        if (usable < PointCount) Log.Error($"stunt run: {moneyPos.Count} pickup points, {PointCount} expected; using those there are");
        RandomMoneyList(usable);
        IReadOnlyList<int> points;
        if (forcedPoints is not null)
        {
            points = forcedPoints;
        }
        else
        {
            int count = Math.Min(Rng.Range(MinMoneys, MaxMoneys + 1), usable);
            points = moneyList.GetRange(0, count);
        }
        foreach (int i in points)
        {
            if (i < 0 || i >= usable) continue;
            Moneys.Add(money.Instantiate(moneyPos[i].Position, Quaternion.Identity));
        }
        Log.Info($"stunt run: {Moneys.Count} pickups at points {string.Join(", ", points)}");
    }

    /// <summary>A random order of the point indexes 0 to <paramref name="count"/> - 1.</summary>
    private void RandomMoneyList(int count)
    {
        moneyList.Clear();
        while (moneyList.Count < count)
        {
            int i = Rng.Range(0, count);
            if (!moneyList.Contains(i)) moneyList.Add(i);
        }
    }
}
