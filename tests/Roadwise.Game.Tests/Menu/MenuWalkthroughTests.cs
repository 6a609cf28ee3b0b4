using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Storage;
using Roadwise.Game.Menu;
using Roadwise.Game.Player;
using Roadwise.Game.Scenes;

namespace Roadwise.Game.Tests.Menu;

/// <summary>
/// The walk a new player takes, by taps at canvas points through the real pointer routing (the same points
/// as tools/menu-walkthrough.script drives in the window): coins from the store, a rim and a paint in the
/// garage, then the career list's second page, where level 12 is still locked.
/// </summary>
public class MenuWalkthroughTests
{
    private static void Tap(MenuFixture f, float x, float y)
    {
        f.Host.Tap(new Vector2(x, Screen.Height - y));
        f.Settle();
    }

    [Fact]
    public void StoreGarageAndTheLockedLevelTwelve()
    {
        using var f = new MenuFixture();
        Tap(f, 698, 55);   // store
        Tap(f, 340, 263);  // the small pack
        Tap(f, 640, 290);  // ok
        Tap(f, 640, 174);  // close the store
        Assert.Equal(150_000, f.Store.playerMoney);

        Tap(f, 98, 55);    // garage
        Tap(f, 640, 75);   // rim 2
        Tap(f, 1130, 75);  // buy it
        Tap(f, 520, 290);  // confirm
        Tap(f, 95, 41);    // the colour row
        Tap(f, 640, 75);   // colour 3
        Tap(f, 1130, 75);  // buy it
        Tap(f, 520, 290);  // confirm
        Tap(f, 100, 580);  // back to the menu
        Assert.Equal(150_000 - 3_000 - 1_500, f.Store.playerMoney);
        var car = SaveGame.Load(Constants.carDataFile, new List<CarDataSlots>())[0];
        Assert.Equal((2, 3), (car.rimIndex, car.colorIndex));
        Assert.Equal(145_500, SaveGame.Load(Constants.gameDataFile, new GameData()).playerMoney);

        Tap(f, 1115, 55);  // play
        Tap(f, 190, 365);  // career
        Tap(f, 1185, 365); // page two
        Assert.True(f.IsShown(f.Menu.levelsSecond));
        var twelve = f.Node("Levels/LevelsSecond/12");
        Assert.True(twelve.GetComponent<LevelLock>()!.IsLocked);
        Tap(f, 470, 460);  // level 12 takes no tap
        Assert.Equal(GameScenes.MenuScene, SceneManager.ActiveBuildIndex);
        Assert.False(f.Menu.loading.ActiveSelf);
    }
}
