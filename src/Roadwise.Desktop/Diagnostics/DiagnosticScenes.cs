using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.UI;
using Roadwise.Game.UI;
using Roadwise.Game.World;

namespace Roadwise.Desktop.Diagnostics;

/// <summary>
/// Scenes of the desktop's own, past the game's build indices: a render check (a lit box, a panel and
/// Chinese text) that the window tests photograph, and a city of boxes and moving cars that the frame-time
/// benchmark draws.
/// </summary>
public static class DiagnosticScenes
{
    public const int RenderCheck = 100;
    public const int City = 101;
    public const int Showroom = 102;
    public const int OverlayCheck = 103;
    public const int LampCheck = 104;
    public const int DrawRun = 105;
    public const int TextCheck = 106;

    public const string CheckTitle = "选择模式";

    /// <summary>Where the render check puts its red box on a 1280x720 screenshot (the test looks there).</summary>
    public static readonly Vector2 CheckBoxPixel = new(640, 400);

    public static readonly Color CheckBoxColor = new(0.85f, 0.12f, 0.1f);

    public static void Register(GameLoop loop)
    {
        loop.RegisterScene(RenderCheck, new SceneDefinition("RenderCheck", BuildRenderCheck));
        loop.RegisterScene(City, new SceneDefinition("City", BuildCity));
        loop.RegisterScene(Showroom, new SceneDefinition("Showroom", BuildShowroom));
        loop.RegisterScene(OverlayCheck, new SceneDefinition("OverlayCheck", BuildOverlayCheck));
        loop.RegisterScene(LampCheck, new SceneDefinition("LampCheck", BuildLampCheck));
        loop.RegisterScene(DrawRun, new SceneDefinition("DrawRunCheck", DrawRunCheck.Build));
        loop.RegisterScene(TextCheck, new SceneDefinition("TextCheck", BuildTextCheck));
    }

    /// <summary>
    /// A player car and a traffic car from behind, braking under night-like light, their halos hidden so only
    /// the lamps themselves show: lamps are unlit and must stay bright red however dark the light. The scene
    /// logs where each car's right brake lamp and a point of its body beside it fall on the screen.
    /// </summary>
    private static void BuildLampCheck(Scene scene)
    {
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.08f, 0.09f, 0.12f);
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 20, 0);
        sun.AddComponent<Light>().Color = new Color(0.12f, 0.12f, 0.14f);
        var camera = AddCamera(new Vector3(0f, 1.1f, -5.5f), new Vector3(0f, 0.7f, 0f));
        var ground = new GameObject("Ground");
        MeshRenderer.Attach(ground, MeshBuilder.Plane(200, 200, new Vector2(50, 50)), new Material("Ground") { Color = new Color(0.5f, 0.52f, 0.54f) });
        var player = PlayerCars.Build(0, new Vector3(-1.3f, 0f, 0f), Quaternion.Identity);
        player.GetComponent<Rigidbody>()!.BodyType = BodyType.Kinematic;
        var traffic = TrafficModels.All()[0].Instantiate(new Vector3(1.3f, 0f, 0f), Quaternion.Identity);
        if (traffic.GetComponent<Roadwise.Driving.Traffic.TrafficCar>() is { } driver) EngineObject.Destroy(driver);
        camera.GameObject.AddComponent<LampCheckReport>().cars = [player, traffic];
    }

    /// <summary>Lights the cars' brake lamps without their halos and logs where the lamps are drawn.</summary>
    private sealed class LampCheckReport : Component
    {
        public GameObject[] cars = [];

        protected override void Start()
        {
            var camera = GetComponent<Camera>()!;
            var vp = Rendering.Frustum.ViewProjection(Transform.Position, Transform.Rotation, camera.FieldOfView, 1280f / 720f, camera.NearClip, camera.FarClip);
            var parts = new List<string>();
            foreach (var car in cars)
            {
                var lamp = car.Transform.FindDeep("BrakeLight")!;
                lamp.GameObject.SetActive(true);
                lamp.Find("Glow")?.GameObject.SetActive(false);
                var bounds = lamp.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
                // The right lamp's middle on the rear face, and the body a hand's width inboard of the lamp pair.
                var face = new Vector3(bounds.Center.X + bounds.Extents.X - 0.1f, bounds.Center.Y, bounds.Center.Z - bounds.Extents.Z);
                var body = new Vector3(bounds.Center.X, bounds.Center.Y, face.Z + 0.05f);
                parts.Add($"{car.Name} lamp {Pixel(vp, lamp.TransformPoint(face))} body {Pixel(vp, lamp.TransformPoint(body))}");
            }
            Log.Info("lamp check: " + string.Join("; ", parts));
        }

        private static string Pixel(in Matrix4x4 vp, Vector3 world)
        {
            var clip = Vector4.Transform(new Vector4(world, 1f), vp);
            float x = (clip.X / clip.W * 0.5f + 0.5f) * 1280f, y = (0.5f - clip.Y / clip.W * 0.5f) * 720f;
            return $"{(int)MathF.Round(x)},{(int)MathF.Round(y)}";
        }
    }

    /// <summary>
    /// UI stacking in one canvas: a rounded red card with a label and an icon, then a plain full-screen veil
    /// drawn after them, which must cover them all (the interstitial advert over the banner is this case).
    /// </summary>
    private static void BuildOverlayCheck(Scene scene)
    {
        AddCamera(new Vector3(0, 2, -5), Vector3.Zero);
        UINode.Canvas("Canvas")
            .Panel("Card", new Color(0.9f, 0.1f, 0.1f), 24, c => c.Size(600, 300)
                .Label("Text", "选择模式", 60)
                .Picture("Icon", Icons.Get("coin"), Color.White, i => i.Anchor(Anchors.Right).Size(120, 120)))
            .Panel("Veil", new Color(0.05f, 0.3f, 0.05f, 1f), 0, v => v.Stretch());
    }

    /// <summary>
    /// One white label in the middle of a dark screen that changes every half second of game time: its text
    /// (0.5 s), its size (1.0 s), its colour (1.5 s). Screenshots in each half second show whether the drawn
    /// glyphs follow each change, and a window resize after that whether they follow the window.
    /// </summary>
    private static void BuildTextCheck(Scene scene)
    {
        AddCamera(new Vector3(0, 2, -5), Vector3.Zero);
        Text label = null!;
        UINode.Canvas("Canvas")
            .Panel("Backdrop", new Color(0.05f, 0.05f, 0.08f), 0, b => b.Stretch()
                .Label("Text", TextCheckStates[0].Content, TextCheckStates[0].Size, TextCheckStates[0].Color, TextAlign.MiddleCenter, l => l.Size(900, 300).Keep(out label)));
        label.GameObject.AddComponent<TextCheckSteps>().label = label;
    }

    /// <summary>What the text check's label shows in each half second.</summary>
    public static readonly (string Content, float Size, Color Color)[] TextCheckStates =
        [("选择模式选择模式", 60, Color.White), ("选择", 60, Color.White), ("选择", 120, Color.White), ("选择", 120, new Color(1f, 0.1f, 0.1f))];

    private sealed class TextCheckSteps : Component
    {
        public Text label = null!;
        private float elapsed;

        protected override void Update()
        {
            elapsed += Time.DeltaTime;
            var states = TextCheckStates;
            var (content, size, color) = states[Math.Min(states.Length - 1, (int)(elapsed / 0.5f))];
            (label.Content, label.FontSize, label.Color) = (content, size, color);
        }
    }

    /// <summary>
    /// All ten cars in two rows, side on to the camera, car i in paint i mod 7 and rim i mod 5, to look at every
    /// car, paint and rim at once. Keys 0 to 9 bring the camera close to that car's right side; Enter goes back
    /// to the whole room.
    /// </summary>
    private static void BuildShowroom(Scene scene)
    {
        RenderSettings.Reset();
        AddSun(new Vector3(45, -30, 0));
        var camera = AddCamera(ShowroomOverview, ShowroomOverviewAim);
        camera.GameObject.AddComponent<ShowroomCamera>();
        var ground = new GameObject("Ground");
        MeshRenderer.Attach(ground, MeshBuilder.Plane(200, 200, new Vector2(50, 50)), new Material("Ground") { Color = new Color(0.6f, 0.62f, 0.64f), MainTexture = Checker() });
        // The wheels find the floor, so they stand at their ride height in the arches rather than hanging.
        ground.AddComponent<PlaneCollider>();
        var rims = RimCatalog.Shared;
        for (int i = 0; i < PlayerCars.Count; i++)
        {
            var paint = new Material($"showroom-paint{i}");
            Utilities.SelectColorOnly(CarCatalog.DefaultColors[i], paint);
            // Facing +x, so the right-hand side (with its rims) looks at the camera south of the rows.
            var car = PlayerCars.Build(i, ShowroomSpot(i), EulerMath.FromEuler(0, 90, 0), paint);
            foreach (var tyre in car.GetComponentsInChildren<VehicleTyre>(includeInactive: true))
            {
                // Fit this car's own rim here instead of the driven car's, sized as the play scenes size it.
                var wheel = tyre.Transform;
                bool left = tyre.wheelRotation == WheelRotation.Left;
                var rotation = left ? wheel.Rotation * EulerMath.FromEuler(0, 180, 0) : wheel.Rotation;
                var rim = rims.wheels[i % rims.wheels.Count].Instantiate(wheel.Position, rotation);
                rim.Transform.SetParent(wheel);
                rim.Transform.LocalScale = tyre.rimScale;
                EngineObject.Destroy(tyre);
            }
            car.GetComponent<Rigidbody>()!.BodyType = BodyType.Kinematic;
        }
        // The traffic's models in a row behind, tails to the camera and brake lamps lit (key T; N darkens the light).
        var traffic = TrafficModels.All();
        var shown = new HashSet<string>();
        int slot = 0;
        foreach (var model in traffic)
        {
            if (!shown.Add(model.Name)) continue;
            var t = model.Instantiate(TrafficSpot(slot++), Quaternion.Identity);
            if (t.GetComponent<Roadwise.Driving.Traffic.TrafficCar>() is { } driver) EngineObject.Destroy(driver);
            t.Transform.FindDeep("BrakeLight")?.GameObject.SetActive(true);
        }
    }

    /// <summary>The traffic's row in the showroom, 4 m apart behind the second row of player cars.</summary>
    private static Vector3 TrafficSpot(int slot) => new(5.5f + slot * 4f, 0f, 22f);

    private static readonly Vector3 ShowroomOverview = new(11f, 5.5f, -14f), ShowroomOverviewAim = new(11f, 0.3f, 4.5f);

    /// <summary>Cars 0 to 4 in the front row, 5 to 9 in a row 9 m behind, 5.5 m apart.</summary>
    public static Vector3 ShowroomSpot(int car) => new((car % 5) * 5.5f, 0f, (car / 5) * 9f);

    /// <summary>The showroom's camera: the whole room, or one car from its right side at the press of its digit.</summary>
    private sealed class ShowroomCamera : Component
    {
        protected override void Update()
        {
            if (Roadwise.Engine.Input.Input.GetKeyDown(Roadwise.Engine.Input.Key.Enter))
            {
                Transform.Position = ShowroomOverview;
                Transform.LookAt(ShowroomOverviewAim);
            }
            if (Roadwise.Engine.Input.Input.GetKeyDown(Roadwise.Engine.Input.Key.T))
            {
                Transform.Position = TrafficSpot(1) + new Vector3(2f, 1.6f, -9f);
                Transform.LookAt(TrafficSpot(1) + new Vector3(2f, 0.7f, 0f));
            }
            if (Roadwise.Engine.Input.Input.GetKeyDown(Roadwise.Engine.Input.Key.N))
            {
                // Night-like contrast: the lamps, which are unlit, keep their brightness.
                RenderSettings.AmbientLight = new Color(0.08f, 0.09f, 0.12f);
                foreach (var light in FindObjectsOfType<Light>()) light.Color = new Color(0.12f, 0.12f, 0.14f);
            }
            for (int i = 0; i < PlayerCars.Count; i++)
            {
                if (!Roadwise.Engine.Input.Input.GetKeyDown(Roadwise.Engine.Input.Key.Digit0 + i)) continue;
                var spot = ShowroomSpot(i);
                Transform.Position = spot + new Vector3(0.3f, 1.1f, -5.6f);
                Transform.LookAt(spot + new Vector3(0f, 0.6f, 0f));
            }
        }
    }

    private static void AddSun(Vector3 euler)
    {
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = euler;
        sun.AddComponent<Light>();
    }

    private static Camera AddCamera(Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    private static void BuildRenderCheck(Scene scene)
    {
        RenderSettings.Reset();
        RenderSettings.FogStart = 20f;
        RenderSettings.FogEnd = 90f;
        AddSun(new Vector3(50, 30, 0));
        AddCamera(new Vector3(0, 3.2f, -7f), new Vector3(0, 0.6f, 0));

        var ground = new GameObject("Ground");
        MeshRenderer.Attach(ground, MeshBuilder.Plane(200, 200, new Vector2(50, 50)), new Material("Ground") { Color = new Color(0.55f, 0.58f, 0.55f), MainTexture = Checker() });

        new GameObject("Closing note").AddComponent<ClosingNote>();
        BuildCheckPanel();

        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(0, 0.75f, 0);
        box.Transform.EulerAngles = new Vector3(0, 30, 0);
        MeshRenderer.Attach(box, MeshBuilder.Box(new Vector3(1.5f, 1.5f, 1.5f)), new Material("Box") { Color = CheckBoxColor }, castShadow: true);

        // A row of posts running into the fog, on the right of the view (+x), so a mirrored image shows.
        var postMat = new Material("Post") { Color = new Color(0.2f, 0.45f, 0.85f) };
        var post = MeshBuilder.Box(new Vector3(0.5f, 2.5f, 0.5f), new Vector3(0, 1.25f, 0));
        for (int i = 0; i < 12; i++)
        {
            var p = new GameObject($"Post{i}");
            p.Transform.Position = new Vector3(4f, 0, i * 8f);
            MeshRenderer.Attach(p, post, postMat, castShadow: true);
        }
    }

    /// <summary>Where the render check's panel sits on a 1280x720 screenshot (y down), and its title's ink.</summary>
    public static readonly (int X, int Y, int Width, int Height) CheckPanelPixels = (440, 40, 400, 150);

    public static readonly Color CheckTitleColor = new(0.1f, 0.12f, 0.2f);

    private static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<RectTransform>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    private static void BuildCheckPanel()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var panel = Element("Panel", canvasGo.Transform, new Vector2(0.5f, 1f), new Vector2(0, -115), new Vector2(400, 150));
        var bg = panel.GameObject.AddComponent<Image>();
        bg.Color = new Color(1f, 1f, 1f, 0.92f);
        bg.CornerRadius = 24;
        var title = Element("Title", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(380, 70));
        var t = title.GameObject.AddComponent<Text>();
        t.Content = CheckTitle;
        t.FontSize = 48;
        t.Alignment = TextAlign.MiddleCenter;
        t.Color = CheckTitleColor;
        var sub = Element("Subtitle", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(380, 40));
        var st = sub.GameObject.AddComponent<Text>();
        st.Content = "金币 <color=#e8a317ff>12,500</color>";
        st.FontSize = 26;
        st.Alignment = TextAlign.MiddleCenter;
        st.Color = new Color(0.3f, 0.32f, 0.4f);

        // A radial gauge, a half-filled bar and a turned badge, in the lower left corner.
        var gauge = Element("Gauge", canvasGo.Transform, Vector2.Zero, new Vector2(110, 110), new Vector2(140, 140));
        var g = gauge.GameObject.AddComponent<Image>();
        g.Type = ImageType.Filled;
        g.FillMethod = FillMethod.Radial360;
        g.FillAmount = 0.7f;
        g.FillOrigin = 2;
        g.Color = new Color(0.15f, 0.7f, 0.95f, 0.9f);
        var bar = Element("Bar", canvasGo.Transform, Vector2.Zero, new Vector2(330, 60), new Vector2(240, 30));
        var b = bar.GameObject.AddComponent<Image>();
        b.Type = ImageType.Filled;
        b.FillAmount = 0.5f;
        b.Color = new Color(0.95f, 0.75f, 0.1f);
        var badge = Element("Badge", canvasGo.Transform, Vector2.Zero, new Vector2(330, 150), new Vector2(120, 50));
        badge.Transform.LocalEulerAngles = new Vector3(0, 0, 15);
        var bi = badge.GameObject.AddComponent<Image>();
        bi.Color = new Color(0.9f, 0.2f, 0.5f);
        bi.CornerRadius = 12;
        var bt = Element("BadgeText", badge.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 50)).GameObject.AddComponent<Text>();
        bt.Content = "开始";

        // Every icon in a row along the bottom right.
        for (int i = 0; i < Icons.Names.Length; i++)
        {
            var icon = Element("Icon " + Icons.Names[i], canvasGo.Transform, new Vector2(1, 0), new Vector2(-40 - (Icons.Names.Length - 1 - i) * 62, 40), new Vector2(56, 56));
            var im = icon.GameObject.AddComponent<Image>();
            im.Sprite = Icons.Get(Icons.Names[i]);
            im.Color = Icons.Names[i] == "coin" ? Color.White : new Color(0.1f, 0.15f, 0.3f);
        }
        bt.FontSize = 28;
        bt.Alignment = TextAlign.MiddleCenter;
    }

    public const string ClosingLine = "render check: disabled on close";

    /// <summary>Writes a log line when disabled, so a test can tell that closing the window tore the scene down.</summary>
    private sealed class ClosingNote : Component
    {
        protected override void OnDisable() => Log.Info(ClosingLine);
    }

    private static Texture2D? checker;

    private static Texture2D Checker()
    {
        if (checker is not null) return checker;
        var t = new Texture2D("Checker", 64, 64);
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                byte v = ((x / 32) + (y / 32)) % 2 == 0 ? (byte)255 : (byte)215;
                t.SetPixel(x, y, new Color32(v, v, v));
            }
        }

        t.Apply();
        return checker = t;
    }

    // ---- the benchmark city ----

    public const int CityBlocks = 20;      // 20 x 20 = 400 buildings
    public const int CityCars = 40;

    private static void BuildCity(Scene scene)
    {
        RenderSettings.Reset();
        Application.TargetFrameRate = 0;
        Application.VSync = false;
        AddSun(new Vector3(45, 35, 0));
        var cam = AddCamera(new Vector3(-30, 45, -30), new Vector3(60, 0, 60));
        cam.FarClip = 600f;
        cam.GameObject.AddComponent<CityCameraDrift>();
        BuildCityHud();

        const float spacing = 16f;
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(CityBlocks * spacing * 0.5f, 0, CityBlocks * spacing * 0.5f);
        MeshRenderer.Attach(ground, MeshBuilder.Plane(CityBlocks * spacing + 200, CityBlocks * spacing + 200, new Vector2(60, 60)),
            new Material("Asphalt") { Color = new Color(0.33f, 0.34f, 0.36f), MainTexture = Checker() });

        var rng = new Random(7);
        var unit = MeshBuilder.Box(Vector3.One, new Vector3(0, 0.5f, 0));
        var tints = new[] { new Color32(235, 225, 205), new Color32(200, 210, 225), new Color32(225, 190, 170), new Color32(190, 200, 185) };
        var parts = new List<MeshPart>();
        for (int x = 0; x < CityBlocks; x++)
        {
            for (int z = 0; z < CityBlocks; z++)
            {
                var size = new Vector3(8 + (float)rng.NextDouble() * 4, 6 + (float)rng.NextDouble() * 30, 8 + (float)rng.NextDouble() * 4);
                var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY((float)rng.NextDouble() * 0.3f) * Matrix4x4.CreateTranslation(x * spacing + 8, 0, z * spacing + 8);
                parts.Add(new MeshPart(unit, m, tints[rng.Next(tints.Length)], CastShadow: true));
            }
        }

        var city = new GameObject("Buildings");
        MeshRenderer.Attach(city, MeshBuilder.Merge(parts, "Buildings"), new Material("Building"), castShadow: true);

        var body = MeshBuilder.Box(new Vector3(1.8f, 0.7f, 4.2f), new Vector3(0, 0.65f, 0));
        var cabin = MeshBuilder.Box(new Vector3(1.6f, 0.6f, 2.2f), new Vector3(0, 1.3f, -0.2f));
        var wheel = MeshBuilder.Cylinder(0.35f, 0.3f, 10);
        var wheelMat = new Material("Tyre") { Color = new Color(0.1f, 0.1f, 0.1f) };
        var glass = new Material("Glass") { Color = new Color(0.25f, 0.3f, 0.38f) };
        for (int i = 0; i < CityCars; i++)
        {
            var car = new GameObject($"Car{i}");
            var paint = new Material("Paint") { Color = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) };
            var b = new GameObject("Body", car.Transform);
            MeshRenderer.Attach(b, body, paint, castShadow: true);
            var c = new GameObject("Cabin", car.Transform);
            MeshRenderer.Attach(c, cabin, glass, castShadow: true);
            for (int w = 0; w < 4; w++)
            {
                var wg = new GameObject("Wheel", car.Transform);
                wg.Transform.LocalPosition = new Vector3(w % 2 == 0 ? -0.85f : 0.85f, 0.35f, w < 2 ? 1.3f : -1.3f);
                wg.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
                MeshRenderer.Attach(wg, wheel, wheelMat);
            }
            var drive = car.AddComponent<CityCarDrive>();
            drive.Lane = i % CityBlocks;
            drive.Along = (float)rng.NextDouble() * CityBlocks * spacing;
            drive.Speed = 8 + (float)rng.NextDouble() * 8;
            drive.AlongX = i % 2 == 0;
            drive.Spacing = spacing;
        }
    }

    /// <summary>A HUD of 30 elements like a play screen's: panels, labels, icons and gauges.</summary>
    private static void BuildCityHud()
    {
        var canvasGo = new GameObject("HUD");
        canvasGo.AddComponent<Canvas>();
        var top = Element("Top bar", canvasGo.Transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1200, 64));
        var tb = top.GameObject.AddComponent<Image>();
        tb.Color = new Color(0, 0, 0, 0.35f);
        tb.CornerRadius = 20;
        string[] labels = ["金币 12,500", "关卡 5", "00:42", "<color=#7CFC00ff>绿灯</color> x3"];
        for (int i = 0; i < labels.Length; i++)
        {
            var t = Element("Label" + i, top.Transform, new Vector2(0.5f, 0.5f), new Vector2(-450 + i * 300, 0), new Vector2(280, 50)).GameObject.AddComponent<Text>();
            t.Content = labels[i];
            t.FontSize = 30;
            t.Alignment = TextAlign.MiddleCenter;
        }
        for (int i = 0; i < Icons.Names.Length; i++)
        {
            var r = Element("Icon" + i, canvasGo.Transform, new Vector2(0, 0), new Vector2(60 + i * 70, 60), new Vector2(60, 60));
            var im = r.GameObject.AddComponent<Image>();
            im.Sprite = Icons.Get(Icons.Names[i]);
            im.Color = new Color(1, 1, 1, 0.85f);
        }
        for (int i = 0; i < 6; i++)
        {
            var r = Element("Button" + i, canvasGo.Transform, new Vector2(1, 0.5f), new Vector2(-90, 200 - i * 80), new Vector2(150, 64));
            var im = r.GameObject.AddComponent<Image>();
            im.Color = new Color(0.15f, 0.55f, 0.95f, 0.9f);
            im.CornerRadius = 16;
        }
        var gauge = Element("Gauge", canvasGo.Transform, new Vector2(1, 0), new Vector2(-120, 120), new Vector2(160, 160)).GameObject.AddComponent<Image>();
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillAmount = 0.6f;
        gauge.Color = new Color(1, 0.8f, 0.1f, 0.8f);
        var bar = Element("Time bar", canvasGo.Transform, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(600, 20)).GameObject.AddComponent<Image>();
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.4f;
        bar.Color = new Color(0.2f, 0.9f, 0.4f);
        for (int i = 0; i < 2; i++)
        {
            var t = Element("Hint" + i, canvasGo.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 120 - i * 50), new Vector2(500, 44)).GameObject.AddComponent<Text>();
            t.Content = i == 0 ? "开始" : "选择模式";
            t.FontSize = 36;
            t.Alignment = TextAlign.MiddleCenter;
        }
    }

    /// <summary>Drives a benchmark car up and down one street.</summary>
    private sealed class CityCarDrive : Component
    {
        public int Lane;
        public float Along;
        public float Speed;
        public bool AlongX;
        public float Spacing;

        protected override void Update()
        {
            float length = CityBlocks * Spacing;
            Along = (Along + Speed * Time.DeltaTime) % length;
            float street = Lane * Spacing;
            Transform.Position = AlongX ? new Vector3(Along, 0, street) : new Vector3(street, 0, Along);
            Transform.EulerAngles = new Vector3(0, AlongX ? 90 : 0, 0);
        }
    }

    /// <summary>Slowly circles the benchmark camera so culling and shadows change every frame.</summary>
    private sealed class CityCameraDrift : Component
    {
        private float t;

        protected override void Update()
        {
            t += Time.DeltaTime * 0.1f;
            var centre = new Vector3(CityBlocks * 8, 0, CityBlocks * 8);
            var pos = centre + new Vector3(MathF.Sin(t) * 140, 55, MathF.Cos(t) * 140 - 60);
            Transform.Position = pos;
            Transform.LookAt(centre + new Vector3(0, 0, 20));
        }
    }
}
