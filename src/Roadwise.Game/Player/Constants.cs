using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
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
    /// An empty one is refused: it would make every save readable to anyone and unreadable with the real one.
    /// </summary>
    public static string encodePassword
    {
        get
        {
            var shipped = shippedPassword;
            var configured = GameSettings.Get("savePassword", shipped);
            if (configured.Length > 0) return configured;
            Log.Error("setting savePassword is empty, which is refused; using the shipped password");
            return shipped;
        }
    }

    /// <summary>The password the game ships with, which older saves were written with.</summary>
    public static string shippedPassword => GameDefaults.Get("savePassword");
}
