/*
 * Checks that the game's static state is not shared between worlds on different threads. The test
 * thread fills the statics through a running menu, a second thread opens its own world and records
 * the same statics, and the two snapshots are compared by position.
 */
using Roadwise.Game.Controls;
using Roadwise.Game.Flow;
using Roadwise.Game.Menu;
using Roadwise.Game.Platform;
using Roadwise.Game.Player;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Flow;

public class WorldStateTests
{
    /// <summary>
    /// The order matters, as the test slices by index: 0 to 6 are objects that a running menu and
    /// car fill, 7 to 13 plain values, 14 and 15 objects that differ between worlds.
    /// </summary>
    private static object?[] Statics() =>
    [
        SaveManager.instance, SoundManager.instance, UIMenu.instance, MainMenu.instance, Garage.instance, ADManager.instance,
        CarInput.instance, GameMode.gameType, MainMenu.isOpenGarage, MainMenu.isSecondSplash,
        ArrowControl.right, ArrowControl.right2, ArrowControl.left, ArrowControl.left2, PublisherSdk.Current, CarCatalog.Shared,
    ];

    [Fact]
    public void AMenuRunningInOneWorldIsUnseenByAWorldOnAnotherThread()
    {
        using var f = new MenuFixture();
        f.Game.CreateCar();
        GameMode.gameType = GameType.Drift;
        MainMenu.isOpenGarage = MainMenu.isSecondSplash = true;
        ArrowControl.right = ArrowControl.right2 = ArrowControl.left = ArrowControl.left2 = true;
        var mine = Statics();

        object?[]? theirs = null;
        // An exception escaping a thread would end the process, so it is carried back and asserted
        // after the join.
        Exception? failure = null;
        var other = new Thread(() =>
        {
            try
            {
                using var g = new GameFixture();
                theirs = Statics();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        other.Start();
        other.Join();

        Assert.Null(failure);
        Assert.All(mine[..7], Assert.NotNull);
        Assert.Equal([null, null, null, null, null, null, null, GameType.Career, false, false, false, false, false, false], theirs![..14]);
        Assert.NotSame(mine[14], theirs[14]);
        Assert.NotSame(mine[15], theirs[15]);
        Assert.Equal(mine, Statics());
    }
}
