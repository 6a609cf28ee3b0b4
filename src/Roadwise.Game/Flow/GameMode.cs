using System.Collections;
using System.Globalization;
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;
using Roadwise.Game.Menu;
using Roadwise.Game.Platform;
using Roadwise.Game.Player;
using Roadwise.Game.UI;

namespace Roadwise.Game.Flow;

public enum GameType
{
    Career = 0,
    Checkpoint = 1,
    Drift = 2,
    Stunt = 3,
}

/// <summary>
/// The play mode of the whole process and the move from the menu into a play scene. The menu's mode buttons
/// and level-page arrows call it, and every career level button carries one (named by its level number).
/// </summary>
public class GameMode : Component
{
    /// <summary>Written only by the four mode operations; read by the play scenes when they are built.</summary>
    public static GameType gameType { get => current.Value; set => current.Value = value; }
    private static readonly WorldStatic<GameType> current = new(static () => GameType.Career);

    /// <summary>The level buttons the menu shows; those past the catalogue's levels stay locked.</summary>
    public const int CareerLevelCount = 20;
    public const int CareerScene = 1, DriftScene = 2, StuntScene = 3;

    public string levelName = "";

    // A panel on its way out takes no taps: a mode chosen while the choice slides away would open its
    // level list with the way back already gone.
    private static bool Leaving(Func<UIMenu, RectTransform> panel)
        => UIMenu.instance.IsAlive() && Utilities.IsLeaving(panel(UIMenu.instance));

    public void ModeCareer()
    {
        if (Leaving(m => m.selectMode)) return;
        Log.Info("mode career");
        gameType = GameType.Career;
        var menu = UIMenu.instance!;
        menu.gameModeText.Content = "选择关卡";
        Utilities.MoveOutScreenX(menu.selectMode, -800);
        Utilities.MoveInScreenX(menu.levels);
        MenuSound.Click();
    }

    public void ModeCheckpoint()
    {
        if (Leaving(m => m.selectMode)) return;
        gameType = GameType.Checkpoint;
        var store = SaveManager.instance!;
        store.selectedLevel = store.unlockedCheckpoint;
        MenuSound.Click();
        LoadGame(CareerScene);
    }

    public void ModeDrift()
    {
        if (Leaving(m => m.selectMode)) return;
        gameType = GameType.Drift;
        MenuSound.Click();
        LoadGame(DriftScene);
    }

    public void ModeStunt()
    {
        if (Leaving(m => m.selectMode)) return;
        gameType = GameType.Stunt;
        MenuSound.Click();
        LoadGame(StuntScene);
    }

    public void RightLevels()
    {
        if (Leaving(m => m.levels)) return;
        var menu = UIMenu.instance!;
        Utilities.MoveOutScreenX(menu.levelFirst, -1000);
        Utilities.MoveInScreenX(menu.levelsSecond);
        MenuSound.Click();
    }

    public void LeftLevels()
    {
        if (Leaving(m => m.levels)) return;
        var menu = UIMenu.instance!;
        Utilities.MoveOutScreenX(menu.levelsSecond, 1000);
        Utilities.MoveInScreenX(menu.levelFirst);
        MenuSound.Click();
    }

    /// <summary>On a level button: its object's name is the level number.</summary>
    public void StartLevel()
    {
        if (Leaving(m => m.levels)) return;
        if (GetComponent<LevelLock>() is { IsLocked: true } locked)
        {
            UIMenu.instance?.ShowLockedLevel(locked.HasLevel ? UIMenu.LockedLevelMessage : LevelLock.NoLevelMessage);
            return;
        }
        levelName = Name;
        int level = int.TryParse(levelName, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        var store = SaveManager.instance!;
        store.selectedLevel = level;
        // The level builder has no entry outside the catalogue, so a misnamed button must not start a broken run.
        if (level < 1 || level > LevelLock.LevelCount)
        {
            Log.Error($"level button '{levelName}' names no career level (1 to {LevelLock.LevelCount}); nothing is loaded");
            return;
        }
        LoadGame(CareerScene);
    }

    public Coroutine LoadGame(int i) => StartCoroutine(Loading(i));

    private IEnumerator Loading(int i)
    {
        var menu = UIMenu.instance!;
        menu.loading.SetActive(true);
        var load = SceneManager.LoadSceneAsync(i);
        var store = SaveManager.instance!;
        store.SaveCars();
        store.SaveGameData();
        // The first load of the process goes without a splash advert; every later one asks for one.
        if (MainMenu.isSecondSplash) Ads.ShowSplash();
        MainMenu.isSecondSplash = true;
        while (!load.IsDone)
        {
            menu.loadingImg.FillAmount = load.Progress;
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
