using Roadwise.Driving.Traffic;
using Roadwise.Engine.Storage;

namespace Roadwise.Game.Player;

public static class Constants
{
    /// <summary>The words "game data" in Base64, used verbatim as the identifier.</summary>
    public static readonly string gameDataFile = "Z2FtZSBkYXRh";

    /// <summary>A folder part and the word "car" in Base64.</summary>
    public static readonly string carDataFile = "Sys/Y2Fy";

    public static readonly string gameRestoreKey = "grk";
    public static readonly string carRestoreKey = "crk";
    // The tags level and car templates carry; the traffic library tags its own cars.
    public const string playerTag = "Player";
    public const string trafficCarTag = TrafficCar.DefaultTag;
    public const string obstacleTag = "engel";

    /// <summary>
    /// The save password is a setting (ROADWISE_SAVE_PASSWORD or "savePassword" in the data folder's
    /// settings.json), so it is not baked into the code; the shipped default keeps existing saves readable.
    /// </summary>
    public static string encodePassword => GameSettings.Get("savePassword", GameDefaults.Get("savePassword"));
}
