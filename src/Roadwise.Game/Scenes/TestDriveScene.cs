using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Cameras;
using Roadwise.Game.Controls;
using Roadwise.Game.Player;
using Roadwise.Game.World;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Scenes;

/// <summary>
/// The test-drive lot: a flat floor with a ramp, a wall and a few loose boxes, the player's car and the chase
/// camera, and the pause that leads back to the menu. It exists to try the cars' handling; start it with <c>--scene 9</c>.
/// </summary>
public static class TestDriveScene
{
    public const int BuildIndex = 9;

    public static void Build(Scene scene)
    {
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        sun.AddComponent<Light>();

        var asphalt = Solid("lot-asphalt", new Color(0.3f, 0.31f, 0.33f));
        var concrete = Solid("lot-concrete", new Color(0.72f, 0.7f, 0.66f));
        var hazard = Solid("lot-hazard", new Color(0.95f, 0.72f, 0.1f));
        var crate = Solid("lot-crate", new Color(0.62f, 0.42f, 0.22f));

        var floor = new GameObject("Floor");
        floor.AddComponent<PlaneCollider>();
        MeshRenderer.Attach(floor, MeshBuilder.Plane(300f, 300f), asphalt);

        // A 20 degree kicker 6 m long, ahead of the start.
        const float rampAngle = 20f, rampLength = 6f, rampWidth = 5f;
        float rise = MathF.Sin(rampAngle * EulerMath.Deg2Rad) * rampLength;
        float run = MathF.Cos(rampAngle * EulerMath.Deg2Rad) * rampLength;
        var ramp = new GameObject("Ramp");
        ramp.Transform.Position = new Vector3(0f, 0f, 40f);
        MeshRenderer.Attach(ramp, MeshBuilder.Wedge(new Vector3(rampWidth, rise, run)), hazard, castShadow: true);
        var slope = new GameObject("RampSurface", ramp.Transform);
        // A thin box lying on the wedge's slope carries the collision.
        slope.Transform.LocalPosition = new Vector3(0f, rise * 0.5f - 0.1f, 0f);
        slope.Transform.LocalEulerAngles = new Vector3(-rampAngle, 0f, 0f);
        slope.AddComponent<BoxCollider>().Size = new Vector3(rampWidth, 0.2f, rampLength);
        // The block under the high end stops where the slope meets its back, so no face of it stands proud.
        const float block = 0.2f;
        float blockHeight = rise - block * MathF.Tan(rampAngle * EulerMath.Deg2Rad) - 0.01f;
        var front = ramp.AddComponent<BoxCollider>();
        front.Center = new Vector3(0f, blockHeight * 0.5f, run * 0.5f - block * 0.5f);
        front.Size = new Vector3(rampWidth, blockHeight, block);
        // Behind the top a short down-slope, so a car that crests at a crawl rolls off instead of hanging on its belly.
        foreach (var f in ObjectBuilder.RampBackFacets(rise))
        {
            var back = new GameObject("RampBack", ramp.Transform);
            back.Transform.LocalPosition = new Vector3(0f, 0f, run * 0.5f + f.Start + f.Run * 0.5f);
            back.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            var face = new GameObject("RampBackFace", back.Transform);
            face.Transform.LocalPosition = new Vector3(0f, f.Foot, 0f);
            MeshRenderer.Attach(face, MeshBuilder.Wedge(new Vector3(rampWidth, f.Top - f.Foot, f.Run)), hazard, castShadow: true);
            if (f.Foot > 0f) MeshRenderer.Attach(back, MeshBuilder.Box(new Vector3(rampWidth, f.Foot, f.Run), new Vector3(0f, f.Foot * 0.5f, 0f)), hazard, castShadow: true);
            var surface = new GameObject("RampBackSurface", back.Transform);
            surface.Transform.LocalPosition = new Vector3(0f, (f.Top + f.Foot) * 0.5f, 0f) - Vector3.Transform(new Vector3(0f, 0.1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -f.Angle));
            surface.Transform.LocalEulerAngles = new Vector3(-f.Angle * EulerMath.Rad2Deg, 0f, 0f);
            surface.AddComponent<BoxCollider>().Size = new Vector3(rampWidth, 0.2f, (f.Top - f.Foot) / MathF.Sin(f.Angle));
        }

        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(-25f, 1.5f, 30f);
        MeshRenderer.Attach(wall, MeshBuilder.Box(new Vector3(1f, 3f, 30f)), concrete, castShadow: true);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 30f);

        for (int i = 0; i < 6; i++)
        {
            var box = new GameObject($"Box{i}");
            box.Transform.Position = new Vector3(15f + (i % 3) * 1.3f, 0.5f + (i / 3) * 1.01f, 25f);
            MeshRenderer.Attach(box, MeshBuilder.Box(Vector3.One), crate, castShadow: true);
            box.AddComponent<BoxCollider>().Size = Vector3.One;
            box.AddComponent<Rigidbody>().Mass = 40f;
        }

        int owned = SaveManager.instance.IsAlive() ? SaveManager.instance!.ownedCarIndex : 0;
        PlayerCars.Build(Math.Clamp(owned, 0, PlayerCars.Count - 1), Vector3.Zero, Quaternion.Identity);
        // The same on-screen controls as the play scenes; keys and pad act through them. The lot offers a reset.
        var controls = ControlsCanvas.Build(isBlinker: false);
        controls.Reset.GameObject.SetActive(true);
        PauseMenu.For(controls);

        var camera = new GameObject("Main Camera");
        camera.AddComponent<Camera>();
        var chase = camera.AddComponent<CameraController>();
        // The game's own chase camera, as the play scenes will use it.
        CameraSmoothFollow2.Fit(chase);
        chase.Mode = CameraController.ChaseMode;
    }

    private static Material Solid(string name, Color color)
    {
        var m = new Material(name);
        m.SetColor(Material.DiffuseColor, color);
        return m;
    }
}
