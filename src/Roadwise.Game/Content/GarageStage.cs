using System.Numerics;
using Roadwise.Engine;

namespace Roadwise.Game;

/// <summary>
/// The menu's 3D stage: the sky, the sun, the camera, a turntable carrying one model per catalogue car, and
/// the garage that shows them. Until the real car models exist the cars are simple boxes with four
/// MenuTyre-marked wheel anchors; this is the one place that knows what a stage car looks like.
/// </summary>
public static class GarageStage
{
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
        var container = new GameObject("CarContainer", turntable.Transform);
        container.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);

        var cars = new List<GameObject>();
        for (int i = 0; i < catalogue.carFeatures.Count; i++)
            cars.Add(PlaceholderCar(i, catalogue.carFeatures[i].carMaterial, container.Transform));

        var garage = new GameObject("Garage").AddComponent<Garage>();
        garage.cars = cars;
        garage.carData = catalogue;
        garage.tyreData = RimCatalog.Shared;
        return garage;
    }


    // Per car: length, width, body height, cabin length, so the ten stand-ins can be told apart.
    private static readonly (float length, float width, float height, float cabin)[] Shapes =
    [
        (3.6f, 1.7f, 0.55f, 1.6f), (4.4f, 1.8f, 0.55f, 2.2f), (4.8f, 1.9f, 0.7f, 1.4f), (4.6f, 1.9f, 0.8f, 3.2f),
        (4.3f, 1.9f, 0.45f, 1.5f), (4.6f, 1.9f, 0.55f, 1.7f), (4.4f, 1.9f, 0.8f, 2.2f), (4.5f, 1.8f, 0.55f, 2.2f),
        (4.7f, 1.8f, 0.55f, 2.8f), (4.5f, 2.0f, 0.4f, 1.4f),
    ];

    private static GameObject PlaceholderCar(int index, Material paint, Transform parent)
    {
        var (length, width, height, cabin) = Shapes[index % Shapes.Length];
        var car = new GameObject($"Car{index}", parent);
        var body = new GameObject("Body", car.Transform);
        MeshRenderer.Attach(body, MeshBuilder.Box(new Vector3(width, height, length), new Vector3(0f, 0.3f + height / 2, 0f)), paint, castShadow: true);
        var glass = new GameObject("Cabin", car.Transform);
        MeshRenderer.Attach(glass, MeshBuilder.Box(new Vector3(width * 0.84f, 0.5f, cabin), new Vector3(0f, 0.3f + height + 0.25f, -0.15f)),
            new Material("Glass") { Color = new Color(0.12f, 0.16f, 0.22f) });
        float x = width / 2 - 0.05f, z = length / 2 - 0.75f;
        Anchor(car, "WheelFR", new Vector3(x, 0.35f, z));
        Anchor(car, "WheelFL", new Vector3(-x, 0.35f, z));
        Anchor(car, "WheelRR", new Vector3(x, 0.35f, -z));
        Anchor(car, "WheelRL", new Vector3(-x, 0.35f, -z));
        car.SetActive(false);
        return car;
    }

    // Wheel anchors in the garage's order: front right, front left, rear right, rear left. Left rims turn to face outwards.
    private static void Anchor(GameObject car, string name, Vector3 at)
    {
        var wheel = new GameObject(name, car.Transform);
        wheel.Transform.LocalPosition = at;
        if (at.X < 0) wheel.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        wheel.AddComponent<MenuTyre>();
    }

    /// <summary>
    /// Gives a fitted rim copy something to draw: every rim part without a renderer gets a unit cylinder (tyre,
    /// hub, about the x axle) or box (spoke), sized by the part's scale and painted in its colour.
    /// </summary>
    public static void Dress(GameObject rim)
    {
        foreach (var part in rim.GetComponentsInChildren<RimPart>(includeInactive: true))
        {
            if (part.GetComponent<MeshRenderer>() is not null || part.GameObject.Transform.Find("Mesh") is not null) continue;
            var material = new Material("RimPart") { Color = part.Color };
            if (part.Shape == RimPartShape.Spoke)
            {
                MeshRenderer.Attach(part.GameObject, UnitBox, material);
                continue;
            }
            // The cylinder stands on y; turned a quarter about z it lies along the part's x axle.
            var mesh = new GameObject("Mesh", part.Transform);
            mesh.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            MeshRenderer.Attach(mesh, UnitCylinder, material);
        }
    }

    private static Mesh UnitCylinder => unitCylinder ??= MeshBuilder.Cylinder(0.5f, 1f, 18, "RimCylinder");
    private static Mesh UnitBox => unitBox ??= MeshBuilder.Box(Vector3.One, default, "RimBox");
    private static Mesh? unitCylinder, unitBox;
}
