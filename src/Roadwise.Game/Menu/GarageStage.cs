/*
 * Assembles the menu's scene in one call and returns the garage that runs it. Build makes the sky,
 * light, camera and turntable, then one hidden model per catalogue entry, and hands the models,
 * catalogue and rim templates to a Garage. After that the components drive the scene:
 * BackgroundColor retints the sky and Garage.Start shows one car.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Player;
using Roadwise.Game.World;

namespace Roadwise.Game.Menu;

/// <summary>
/// The menu's 3D stage: the sky, the sun, the camera, a turntable carrying one model per catalogue car, and
/// the garage that shows them. The stage cars are the player cars' display models (no physics), with four
/// MenuTyre-marked wheel anchors each.
/// </summary>
public static class GarageStage
{
    /// <summary>
    /// BackgroundColor blends each entry into the next and wraps round, so four tints at 4 seconds
    /// each repeat after about 16 seconds.
    /// </summary>
    public static readonly Color[] SkyTints =
    [
        Color.White,
        new(1f, 0.9f, 0.82f),
        new(0.9f, 0.88f, 1f),
        new(0.86f, 1f, 0.94f),
    ];

    /// <summary>Seconds per sky tint transition.</summary>
    public const float SkyCycleSeconds = 4f;

    public static Garage Build(CarData catalogue)
    {
        var sky = new Material("MenuSky", ShaderKind.Sky);
        sky.SetColor(RenderSettings.SkyTopColor, new Color(0.22f, 0.42f, 0.72f));
        sky.SetColor(RenderSettings.SkyHorizonColor, new Color(0.86f, 0.9f, 0.96f));
        sky.SetColor(Material.Tint, Color.White);
        RenderSettings.Skybox = sky;
        RenderSettings.FogColor = new Color(0.8f, 0.85f, 0.92f);

        var skyObject = new GameObject("Sky");
        var cycle = skyObject.AddComponent<BackgroundColor>();
        cycle.sky = sky;
        cycle.m_Colors = [.. SkyTints];
        cycle.speed = SkyCycleSeconds;

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        sun.AddComponent<Light>();

        var cameraObject = new GameObject("MenuCamera");
        cameraObject.Transform.Position = new Vector3(3.6f, 2.3f, -6.4f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.7f, 0f));
        cameraObject.AddComponent<Camera>().Clear = CameraClear.Sky;

        var ground = new GameObject("Ground");
        MeshRenderer.Attach(ground, MeshBuilder.Plane(80f, 80f), new Material("StageGround") { Color = new Color(0.4f, 0.43f, 0.48f) });

        var turntable = new GameObject("Turntable");
        MeshRenderer.Attach(turntable, MeshBuilder.Cylinder(3.2f, 0.12f, 40), new Material("Turntable") { Color = new Color(0.25f, 0.27f, 0.31f) });
        turntable.Transform.Position = new Vector3(0f, 0.06f, 0f);
        turntable.AddComponent<Rotate>();
        // As a child it follows the turntable, with its origin at 0.06 + 0.06 = 0.12. Garage finds
        // it as the parent of cars[0] and hangs its rim copies there.
        var container = new GameObject("CarContainer", turntable.Transform);
        container.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);

        var cars = new List<GameObject>();
        // The list position is the index Garage uses for models, features and slots alike, so no
        // entry may be skipped or reordered. Garage.Start reads cars[0], so the catalogue needs at
        // least one car.
        for (int i = 0; i < catalogue.carFeatures.Count; i++)
        {
            var car = PlayerCars.BuildDisplay(i, catalogue.carFeatures[i].carMaterial, container.Transform);
            car.SetActive(false);
            cars.Add(car);
        }

        var garage = new GameObject("Garage").AddComponent<Garage>();
        // Garage.Start reads these three fields, so they must be set before it runs.
        garage.cars = cars;
        garage.carData = catalogue;
        garage.tyreData = RimCatalog.Shared;
        return garage;
    }
}
