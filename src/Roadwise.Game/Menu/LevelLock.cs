using System.Globalization;
using Roadwise.Engine.Core;
using Roadwise.Game.Player;

namespace Roadwise.Game.Menu;

/// <summary>On a career level button: a level above the unlocked one shows its lock, and a tap on it only says so.</summary>
public class LevelLock : Component
{
    public GameObject? lockIcon;

    public bool IsLocked { get; private set; }

    protected override void Start() => Refresh();

    public void Refresh()
    {
        int level = int.TryParse(Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
        IsLocked = level > SaveManager.instance!.unlockedCareer;
        lockIcon?.SetActive(IsLocked);
    }
}
