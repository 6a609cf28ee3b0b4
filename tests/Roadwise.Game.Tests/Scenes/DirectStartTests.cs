using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Player;
using Roadwise.Game.Scenes;
using Roadwise.Game.UI;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Scenes;

/// <summary>A play scene opened straight from the command line, without the menu before it.</summary>
public sealed class DirectStartTests
{
    public static TheoryData<int> PlayScenes =>
        [FreeDriveScenes.City, FreeDriveScenes.Drift, FreeDriveScenes.Stunt, FreeDriveScenes.Checkpoint, TestDriveScene.BuildIndex];

    [Theory]
    [MemberData(nameof(PlayScenes))]
    public void PlaysTheSavedCarAndCoinsAndSavesWhatItPays(int scene)
    {
        using var menu = new MenuFixture();
        // A player who drives car 2 in paint 3 on rim 2, with 5,000 coins.
        var saved = menu.Store;
        var slot = saved.carDatas.carDataSlots[2];
        (slot.carUnlocked, slot.colors[3], slot.colorIndex, slot.rims[2], slot.rimIndex) = (true, true, 3, true, 2);
        (saved.ownedCarIndex, saved.playerMoney) = (2, 5000);
        saved.SaveCars();
        saved.SaveGameData();

        // A new process on the same data folder, started with --scene.
        menu.Game.Restart();
        GameScenes.Register(menu.Host.Loop);
        menu.Host.Load(scene);
        menu.Step(2);

        var store = SaveManager.instance;
        Assert.True(store.IsAlive(), "no progress store in a play scene opened directly");
        Assert.Equal((2, 5000), (store.ownedCarIndex, store.PlayerMoney));
        var car = menu.Host.Get("PlayerCar");
        var paint = car.Transform.Find("Model")!.GameObject.GetComponent<MeshRenderer>()!.Material!;
        Assert.Same(CarCatalog.Shared.carFeatures[2].carMaterial, paint);
        var (r, g, b, _) = Utilities.Palette[3];
        Assert.Equal(Color.FromBytes(r, g, b, 255), paint.GetColor(Material.DiffuseColor));
        var rims = car.GetComponentsInChildren<VehicleTyre>();
        Assert.Equal(4, rims.Count);
        Assert.All(rims, t => Assert.Equal(2, t.rimIndex));

        // Paid in the play scene and saved as the game saves; the menu opened next keeps the same, single store.
        store.AddMoney(250);
        store.SaveGameData();
        SceneManager.LoadScene(GameScenes.MenuScene);
        menu.Step(2);
        Assert.Same(store, SaveManager.instance);
        Assert.Single(menu.Host.FindObjectsOfType<SaveManager>(includeInactive: true));
        menu.Restart();
        Assert.Equal(5250, menu.Store.PlayerMoney);
    }
}
