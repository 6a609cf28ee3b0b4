using System.Globalization;
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;
using Roadwise.Game.Career;
using Roadwise.Game.Player;

namespace Roadwise.Game.Menu;

/// <summary>
/// On a career level button: a level above the unlocked one, or one the catalogue does not hold yet, shows its
/// lock, and a tap on it only says so.
/// </summary>
public class LevelLock : Component
{
    /// <summary>How many career levels the catalogue holds, unless a count was set.</summary>
    public static int LevelCount { get => count.Value > 0 ? count.Value : LevelCatalogue.CareerLevelCount; set => count.Value = value; }

    // 0 until set: the catalogue's count, read when first asked for, so registering the scenes at the game's
    // start does not wait for the level file (the window opens meanwhile and the file is read on a worker).
    private static readonly WorldStatic<int> count = new(static () => 0, worldsStartFromProcessValue: true);

    public const string NoLevelMessage = "敬请期待";
    public const string NoLevelCaption = "即将推出";

    public GameObject? lockIcon;

    public bool IsLocked { get; private set; }

    /// <summary>False for a button past the catalogue's end: locked for good, whatever is unlocked.</summary>
    public bool HasLevel { get; private set; } = true;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        int level = int.TryParse(Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
        HasLevel = level >= 1 && level <= LevelCount;
        IsLocked = !HasLevel || level > SaveManager.instance!.unlockedCareer;
        lockIcon?.SetActive(IsLocked);
        if (!HasLevel && lockIcon?.Transform.FindDeep("Caption")?.GameObject.GetComponent<Text>() is { } caption) caption.Content = NoLevelCaption;
    }
}
