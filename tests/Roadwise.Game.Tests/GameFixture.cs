using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.Menu;
using Roadwise.Game.Platform;
using Roadwise.Game.Player;
using Roadwise.Game.World;
using Roadwise.Testing;

namespace Roadwise.Game.Tests;

/// <summary>A headless world with its own data folder and a placeholder SDK whose adverts load at once.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "roadwise-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = Open();
    }

    public HeadlessHost Host { get; private set; }
    public string DataDir { get; }

    /// <summary>This world's SDK: adverts ready at once.</summary>
    public PlaceholderSdk Sdk { get; private set; } = null!;

    /// <summary>Closes this world and opens a fresh one on the same data folder, as a restart of the game would.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = Open();
    }

    private HeadlessHost Open()
    {
        var host = new HeadlessHost();
        DataFolder.Use(DataDir);
        Sdk = PublisherSdk.Reset(adLoadSeconds: 0);
        return host;
    }

    /// <summary>A placeholder SDK whose logins fail, for this world.</summary>
    public void UseFailingLogin() => Sdk = PublisherSdk.Reset(adLoadSeconds: 0, loginSucceeds: false);

    public SaveManager CreateStore(CarData? catalogue = null) => Host.Build(() =>
    {
        var store = new GameObject("SaveManager").AddComponent<SaveManager>();
        store.carDatas = catalogue ?? CarCatalog.CreateDefault();
        return store;
    });

    public static RectTransform Rect(string name, Transform? parent = null)
        => new GameObject(name, parent).AddComponent<RectTransform>();

    public static Text Label(string name, Transform? parent = null)
    {
        var rect = Rect(name, parent);
        return rect.GameObject.AddComponent<Text>();
    }

    /// <summary>A menu registry with a coin label, the settings slider and marker, and pop-ups holding a text.</summary>
    public UIMenu CreateMenu() => Host.Build(() =>
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var menu = canvas.AddComponent<UIMenu>();
        menu.moneyText = Label("money", canvas.Transform);
        menu.soundSlider = Rect("soundSlider", canvas.Transform).GameObject.AddComponent<Slider>();
        menu.settingsBox = Rect("settingsBox", canvas.Transform);
        for (int i = 0; i < 7; i++)
        {
            var popUp = Rect("popup" + i, canvas.Transform);
            Label("message", popUp.Transform);
            popUp.GameObject.SetActive(false);
            menu.popUps.Add(popUp);
        }
        return menu;
    });

    /// <summary>A player car: the fake car model, its visuals with a hidden brake light, and its CarInput.</summary>
    public FakeVehicle CreateCar(string name = "Car") => Host.Build(() =>
    {
        var car = new GameObject(name) { Tag = Constants.playerTag };
        var vehicle = car.AddComponent<FakeVehicle>();
        var brakeLight = new GameObject("BrakeLight", car.Transform);
        brakeLight.SetActive(false);
        car.AddComponent<VehicleVisuals>().BrakeLight = brakeLight;
        car.AddComponent<CarInput>();
        return vehicle;
    });

    public void Step(int frames = 1, float dt = 0.02f) => Host.Step(frames, dt);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
