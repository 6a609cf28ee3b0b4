using System.Globalization;
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;
using Roadwise.Game.Menu;

namespace Roadwise.Game.Career.Cues;

/// <summary>
/// The checkpoint run's pointer: an arrow turned from the car's heading towards the next checkpoint marker,
/// the straight-line distance to it in metres, and how many are reached of how many beside a flag. Reaching
/// one shows a tick and flashes, so the moment reads without colour.
/// </summary>
public sealed class CheckpointCue : Component
{
    public const int MaxShownMetres = 999;
    public const float TickTime = 1.2f, FlashTime = 0.4f;

    // Every reading made once, so a distance counting down allocates nothing.
    private static readonly string[] Readings = [.. Enumerable.Range(0, MaxShownMetres + 1).Select(v => v.ToString(CultureInfo.InvariantCulture) + " 米")];

    public Image panel = null!;
    public RectTransform pointer = null!;
    public Text distanceText = null!;
    public Text countText = null!;
    public Image countIcon = null!;

    private Transform? car;
    private Func<GameObject?>? target;
    private string[] counts = [];
    private int seen = -1, shownMetres = -1;
    private float tickLeft, flashLeft;

    /// <summary>The pointer's turn from straight up, in degrees clockwise (to the right).</summary>
    public float PointerDegrees { get; private set; }
    public int ShownMetres => shownMetres;
    public bool TickShowing { get; private set; }

    protected override void Start()
    {
        var level = InstantiateManager.instance;
        if (level is null || level.cpIcon is null)
        {
            GameObject.SetActive(false);
            return;
        }
        Bind(level.currentCar?.Transform, () => level.cpIcon, level.GetCpCount());
    }

    public void Bind(Transform? carTransform, Func<GameObject?> marker, int count)
    {
        car = carTransform;
        target = marker;
        counts = new string[Math.Max(count, 0) + 1];
        for (int i = 0; i < counts.Length; i++) counts[i] = i.ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);
        seen = -1;
        _ = (CueIcons.Tick, CueIcons.Flag);
        Refresh();
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (tickLeft > 0f && (tickLeft -= dt) <= 0f) SetTick(false);
        if (flashLeft > 0f) flashLeft = MathF.Max(0f, flashLeft - dt);
        if (panel is not null) panel.Color = Color.Lerp(MenuTheme.Bar, NextTurnCue.FlashColor, flashLeft / FlashTime);
        Refresh();
    }

    /// <summary>Turns the pointer and updates the figures from the car and the marker; allocates nothing.</summary>
    public void Refresh()
    {
        int reached = GameManager_.instance?.checkpointCount ?? 0;
        if (reached != seen)
        {
            if (seen >= 0 && reached > seen)
            {
                tickLeft = TickTime;
                flashLeft = FlashTime;
                SetTick(true);
            }
            seen = reached;
            if (countText is not null && counts.Length > 0) countText.Content = counts[Math.Clamp(reached, 0, counts.Length - 1)];
        }
        var marker = target?.Invoke();
        if (car is null || !car.GameObject.IsAlive() || marker is null || !marker.ActiveInHierarchy) return;
        var d = marker.Transform.Position - car.Position;
        var to = new Vector2(d.X, d.Z);
        var f = car.Forward;
        var forward = new Vector2(f.X, f.Z);
        forward = forward.LengthSquared() > 1e-6f ? Vector2.Normalize(forward) : Vector2.UnitY;
        var right = new Vector2(forward.Y, -forward.X);
        float angle = MathF.Atan2(Vector2.Dot(to, right), Vector2.Dot(to, forward));
        PointerDegrees = angle * 180f / MathF.PI;
        // The UI turns counter-clockwise; a checkpoint to the right turns the arrow clockwise.
        if (pointer is not null) pointer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle);
        int metres = (int)MathF.Min(MaxShownMetres, MathF.Round(to.Length()));
        if (metres != shownMetres)
        {
            shownMetres = metres;
            if (distanceText is not null) distanceText.Content = Readings[metres];
        }
    }

    private void SetTick(bool on)
    {
        TickShowing = on;
        if (countIcon is not null) countIcon.Sprite = on ? CueIcons.Tick : CueIcons.Flag;
    }
}
