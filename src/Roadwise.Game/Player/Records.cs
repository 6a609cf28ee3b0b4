using System.Text.Json.Serialization;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.Player;

/// <summary>
/// The saved game-data record. A new one is all zero. A stored one must name the car and the coins to count
/// as a game-data record; the other fields, missing, are repaired after load.
/// </summary>
public class GameData
{
    [JsonRequired] public byte ownedCarIndex;
    [JsonRequired] public int playerMoney;
    public int unlockedCareer;
    public int unlockedCheckpoint;
    public bool isRemovedAds;

    /// <summary>What a player starts with: no coins, car 0, the first career and checkpoint levels open.</summary>
    public static GameData NewPlayer() => new() { unlockedCareer = 1, unlockedCheckpoint = 1 };
}

/// <summary>The player's state of one car, saved in the car file; a stored one must hold the owned flags.</summary>
public class CarDataSlots
{
    public const int RimCount = 5;
    public const int ColorCount = 7;

    [JsonRequired] public bool carUnlocked;
    public byte rimIndex;
    public byte colorIndex;
    [JsonRequired] public List<bool> rims = [.. new bool[RimCount]];
    [JsonRequired] public List<bool> colors = [.. new bool[ColorCount]];
}

/// <summary>The fixed description of one car.</summary>
public class CarFeature
{
    public string name = "";
    public int carPrice;
    public Material carMaterial = null!;
}

/// <summary>The car catalogue shared by the progress store and the garage.</summary>
public class CarData
{
    public List<CarDataSlots> carDataSlots = [];
    public List<CarFeature> carFeatures = [];
    public List<int> rimPrices = [];
    public int colorPrice;
}
