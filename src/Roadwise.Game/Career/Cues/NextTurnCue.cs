using System.Globalization;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;
using Roadwise.Game.Menu;
using Roadwise.Game.World;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Career.Cues;

/// <summary>
/// The career HUD's next-turn cue: the way the route goes at the next junction and how far along the route
/// that junction is ("150 米后左转"), the state of its light as an icon of the lamp's shape beside its colour,
/// then "前方终点" after the last junction. When the run counts a signalled turn it shows a tick and flashes.
/// </summary>
public sealed class NextTurnCue : Component
{
    public const float TickTime = 1.6f, FlashTime = 0.4f;

    public Image panel = null!;
    public Image arrow = null!;
    public Text label = null!;
    public GameObject lightBadge = null!;
    public Image lightIcon = null!;
    public Text lightText = null!;
    public GameObject tickBadge = null!;

    private RoutePath? path;
    private CueTexts? texts;
    private MapInfo? map;
    private Transform? car;
    private int seenSignals;
    private float tickLeft, flashLeft;
    private CueKind shownKind = (CueKind)(-1);
    private SignalState? shownLight;

    public RoutePath? Path => path;

    /// <summary>What the cue says now, and about which way.</summary>
    public string Shown => label?.Content ?? "";
    public CueKind ShownKind => shownKind;

    /// <summary>The light of the next junction as the badge shows it, or null when it shows none.</summary>
    public SignalState? ShownLight => shownLight;

    public bool TickShowing => tickBadge is not null && tickBadge.ActiveSelf;

    public static readonly Color FlashColor = new(0.35f, 0.85f, 0.45f, 0.95f);

    protected override void Start()
    {
        var level = InstantiateManager.instance;
        var plan = level is not null && level.levelIndex >= 0 && level.levelIndex < level.levelData.levels.Count ? level.levelData.levels[level.levelIndex].plan : null;
        if (level is null || plan is null || plan.Route.Count == 0)
        {
            GameObject.SetActive(false);
            return;
        }
        Bind(plan, level.Map, level.currentCar?.Transform);
    }

    /// <summary>Follows <paramref name="plan"/> for the car at <paramref name="carTransform"/>; the map gives the lights.</summary>
    public void Bind(CareerPlan plan, MapInfo? mapInfo, Transform? carTransform)
    {
        path = new RoutePath(plan);
        texts = new CueTexts(path.FinishAt);
        map = mapInfo;
        car = carTransform;
        seenSignals = GameManager_.instance?.signalCount ?? 0;
        // Every icon the cue may switch to is drawn now, not at the first junction that needs it.
        _ = (Icons.Get("arrow_left"), Icons.Get("arrow_right"), Icons.Get("arrow_up"), CueIcons.Flag);
        foreach (var s in Enum.GetValues<SignalState>()) _ = CueIcons.Light(s);
        tickBadge?.SetActive(false);
        Refresh();
    }

    protected override void LateUpdate()
    {
        // The HUD counts a signalled turn in its update; this shows it in the same frame.
        if (GameManager_.instance is { } run && run.signalCount > seenSignals)
        {
            seenSignals = run.signalCount;
            tickLeft = TickTime;
            flashLeft = FlashTime;
            tickBadge?.SetActive(true);
        }
        float dt = Time.DeltaTime;
        if (tickLeft > 0f && (tickLeft -= dt) <= 0f) tickBadge?.SetActive(false);
        if (flashLeft > 0f) flashLeft = MathF.Max(0f, flashLeft - dt);
        if (panel is not null) panel.Color = Color.Lerp(MenuTheme.Bar, FlashColor, flashLeft / FlashTime);
        Refresh();
    }

    /// <summary>Reads the car's place on the route and updates the cue; allocates nothing.</summary>
    public void Refresh()
    {
        if (path is null || texts is null || car is null || !car.GameObject.IsAlive()) return;
        path.Track(car.Position);
        int next = path.NextTurn();
        CueKind kind;
        float metres;
        SignalState? light = null;
        if (next >= 0)
        {
            var turn = path.Turns[next];
            kind = CueTexts.KindOf(turn.Turn);
            metres = turn.At - path.Along;
            if (metres > 0f && LightOf(turn) is { } l) light = l;
        }
        else
        {
            kind = CueKind.Finish;
            metres = path.FinishAt - path.Along;
        }
        if (label is not null) label.Content = texts.For(kind, metres);
        if (kind != shownKind)
        {
            shownKind = kind;
            if (arrow is not null)
            {
                arrow.Sprite = kind switch
                {
                    CueKind.Left => Icons.Get("arrow_left"),
                    CueKind.Right => Icons.Get("arrow_right"),
                    CueKind.Straight => Icons.Get("arrow_up"),
                    _ => CueIcons.Flag,
                };
            }
        }
        if (light != shownLight)
        {
            shownLight = light;
            lightBadge?.SetActive(light.HasValue);
            if (light is { } s)
            {
                if (lightIcon is not null)
                {
                    lightIcon.Sprite = CueIcons.Light(s);
                    lightIcon.Color = LightColor(s);
                }
                if (lightText is not null)
                {
                    lightText.Content = LightName(s);
                    lightText.Color = LightColor(s);
                }
            }
        }
    }

    private SignalState? LightOf(RouteTurn turn)
    {
        if (map is null || turn.Junction < 0 || turn.Junction >= map.Lights.Length || map.Lights[turn.Junction] is not { } light) return null;
        // The groups as the map wires its lights: roads along z are group 0, along x group 1.
        var d = turn.Approach.DirectionAt(0f);
        return light.StateOf(MathF.Abs(d.Z) > MathF.Abs(d.X) ? 0 : 1);
    }

    public static string LightName(SignalState s) => s switch { SignalState.Red => "红灯", SignalState.Yellow => "黄灯", _ => "绿灯" };

    public static Color LightColor(SignalState s) => s switch
    {
        SignalState.Red => new Color(1f, 0.3f, 0.25f),
        SignalState.Yellow => new Color(1f, 0.82f, 0.2f),
        _ => new Color(0.35f, 0.95f, 0.45f),
    };

    /// <summary>The tick's words: what a signalled turn earns.</summary>
    public static string TickText => "转向灯 +" + CareerRules.SignalCoins.ToString(CultureInfo.InvariantCulture);
}
