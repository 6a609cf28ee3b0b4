using System.Text.Json;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;

namespace Roadwise.Game.Player;

/// <summary>
/// The player's progress: coins, the driven car, unlocked levels, the remove-ads flag, and (in the shared car
/// catalogue) each car's owned and worn rims and colours. Loaded once when created; saved when callers ask.
/// </summary>
public class SaveManager : Component
{
    public static SaveManager? instance { get => registered.Value; set => registered.Value = value; }
    private static readonly WorldStatic<SaveManager?> registered = new();

    /// <summary>The car catalogue; set by the scene before the store wakes.</summary>
    public CarData carDatas = null!;
    public GameData gd = new();

    /// <summary>1-based level chosen for play; memory only.</summary>
    public int selectedLevel;
    public bool isRemovedAds;
    public int playerMoney;
    public int ownedCarIndex;
    public int unlockedCareer;
    public int unlockedCheckpoint;

    /// <summary>How many career and checkpoint levels the catalogues hold; loaded levels are kept within them.</summary>
    public int careerLevelCount = DefaultCareerLevels;
    public int checkpointLevelCount = DefaultCheckpointLevels;

    public const int DefaultCareerLevels = 20;
    public const int DefaultCheckpointLevels = 40;

    private const int OldCarCount = 7;

    /// <summary>
    /// Raised with the old and the new balance whenever coins are set through <see cref="PlayerMoney"/>, even
    /// to the same value. Whatever shows coins listens; the store knows no screen.
    /// </summary>
    public event Action<int, int>? MoneyChanged;

    private bool hasLoaded;

    // What the files hold as far as this store knows, so closing writes only what changed since.
    private static readonly JsonSerializerOptions SnapshotJson = new() { IncludeFields = true };
    private string carsWritten = "", gameWritten = "";

    // Taken once when the store loads: a settings file edited while the game runs must not split the saves
    // between two passwords.
    private string? savePassword;

    public int PlayerMoney
    {
        get => playerMoney;
        set
        {
            int old = playerMoney;
            playerMoney = value;
            MoneyChanged?.Invoke(old, value);
        }
    }

    public int OwnedCarIndex { get => ownedCarIndex; set => ownedCarIndex = value; }
    public int UnlockedCareer { get => unlockedCareer; set => unlockedCareer = value; }
    public int UnlockedCheckpoint { get => unlockedCheckpoint; set => unlockedCheckpoint = value; }

    /// <summary>Pays coins in through <see cref="PlayerMoney"/>, never past the largest balance.</summary>
    public void AddMoney(long amount) => PlayerMoney = Coins.Add(playerMoney, amount);

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        // A copy made by a later visit of the menu goes without reading the files: the live store has the truth.
        if (instance.IsAlive())
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        Load();
        hasLoaded = true;
        carsWritten = CarsNow();
        gameWritten = GameNow();
    }

    // Closing the window tears down the surviving objects last, so every payout of the scene is in by now.
    protected override void OnDestroy()
    {
        if (instance != this || !hasLoaded) return;
        if (CarsNow() != carsWritten) SaveCars();
        if (GameNow() != gameWritten) SaveGameData();
    }

    private string CarsNow() => JsonSerializer.Serialize(carDatas.carDataSlots, SnapshotJson);

    private string GameNow() => JsonSerializer.Serialize(Record(), SnapshotJson);

    public void Load()
    {
        savePassword = Constants.encodePassword;
        UseSaveSettings();
        var authored = carDatas.carDataSlots.ToList();
        LoadCars();
        LoadGameData();
        ProgressRepair.Apply(this, authored);
    }

    private void LoadCars()
    {
        // A file that is not a car list is kept aside and the authored slots stay, as if there were none.
        if (!SaveGame.TryLoad<List<CarDataSlots>>(Constants.carDataFile, out var loaded, CheckCarList))
        {
            RestoreOldCarData();
            return;
        }
        int n = loaded.Count, m = carDatas.carDataSlots.Count;
        if (n >= m)
        {
            carDatas.carDataSlots = loaded;
            return;
        }
        // Cars added to the catalogue after the file was written keep their new-player state.
        for (int i = 0; i < n; i++) carDatas.carDataSlots[i] = loaded[i];
    }

    private static string? CheckCarList(List<CarDataSlots> slots)
    {
        if (slots.Count == 0) return "it holds no cars";
        return slots.Contains(null!) ? "it holds an empty car entry" : null;
    }

    private void LoadGameData()
    {
        if (!SaveGame.TryLoad<GameData>(Constants.gameDataFile, out var loaded))
        {
            CopyFrom(GameData.NewPlayer());
            RestoreOldGameData();
            return;
        }
        gd = loaded;
        CopyFrom(gd);
    }

    private void CopyFrom(GameData data)
    {
        ownedCarIndex = data.ownedCarIndex;
        playerMoney = data.playerMoney;
        isRemovedAds = data.isRemovedAds;
        unlockedCareer = data.unlockedCareer;
        unlockedCheckpoint = data.unlockedCheckpoint;
    }

    public void SaveCars()
    {
        UseSaveSettings();
        SaveGame.Save(Constants.carDataFile, carDatas.carDataSlots);
        carsWritten = CarsNow();
    }

    /// <summary>A garage purchase: the bought item and the coins it cost reach the files together, at once.</summary>
    public void SavePurchase()
    {
        SaveCars();
        SaveGameData();
    }

    public void SaveGameData()
    {
        UseSaveSettings();
        gd = Record();
        SaveGame.Save(Constants.gameDataFile, gd);
        gameWritten = GameNow();
    }

    private GameData Record() => new()
    {
        ownedCarIndex = (byte)(ownedCarIndex & 0xFF),
        playerMoney = playerMoney,
        isRemovedAds = isRemovedAds,
        unlockedCareer = unlockedCareer,
        unlockedCheckpoint = unlockedCheckpoint,
    };

    private void UseSaveSettings()
    {
        savePassword ??= Constants.encodePassword;
        SaveGame.Encode = true;
        SaveGame.EncodePassword = savePassword;
        SaveGame.FallbackPassword = Constants.shippedPassword;
    }

    // ---- one-time migration from the older key-value layout ----

    private void RestoreOldGameData()
    {
        if (Prefs.HasKey(Constants.gameRestoreKey)) return;
        Prefs.SetInt(Constants.gameRestoreKey, 1);
        playerMoney = Prefs.GetInt("money", 0);
        if (playerMoney < 0)
        {
            Log.Error($"migration: old coin balance {playerMoney} is negative; starting with 0");
            playerMoney = 0;
        }
        int car = Prefs.GetInt("car", 0);
        if (car >= 0 && car < carDatas.carDataSlots.Count) ownedCarIndex = car;
        else Log.Error($"migration: old car index {car} is not in the catalogue; driving car 0");
    }

    private void RestoreOldCarData()
    {
        if (Prefs.HasKey(Constants.carRestoreKey)) return;
        Prefs.SetInt(Constants.carRestoreKey, 1);
        var slots = carDatas.carDataSlots;
        for (int i = 0; i < OldCarCount; i++)
        {
            if (i >= slots.Count)
            {
                Log.Error($"migration: car {i} is not in the catalogue; its old keys are skipped");
                continue;
            }
            var slot = slots[i];
            int c = Prefs.GetInt($"c_{i}_r", 0);
            int w = Prefs.GetInt($"c_{i}_j", 0);
            for (int k = 3; k <= 6; k++)
                if (Prefs.GetInt($"c_{i}_r_{k}", 0) != 0) Own(slot.colors, k, i, "colour");
            for (int k = 1; k <= 4; k++)
                if (Prefs.GetInt($"c_{i}_j_{k}", 0) != 0) Own(slot.rims, k, i, "rim");
            if (Prefs.GetInt($"car_{i}", 0) != 0) slot.carUnlocked = true;
            Own(slot.colors, c, i, "colour");
            Own(slot.rims, w, i, "rim");
        }
    }

    private static void Own(List<bool> owned, int index, int car, string what)
    {
        if (index >= 0 && index < owned.Count) owned[index] = true;
        else Log.Error($"migration: old {what} {index} of car {car} is out of range; skipped");
    }
}
