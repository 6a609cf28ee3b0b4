using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Player;

namespace Roadwise.Game.Stunt;

/// <summary>A money pickup: the player's car driving into it collects it, once.</summary>
public class MoneyAdd : Component
{
    /// <summary>Side of the pickup's trigger cube, m: generous, so a car that brushes it with a wing still collects.</summary>
    public const float TriggerSize = 2.4f;

    public bool once;

    protected override void Start() => once = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!once || !other.GameObject.CompareTag(Constants.playerTag)) return;
        var run = GameManagerStunt.instance;
        if (!run.IsAlive()) return;
        run.CollectedMoney += 1;
        once = false;
        GameObject.SetActive(false);
    }

    /// <summary>The template: a gold coin standing on its edge, turning, inside its trigger cube.</summary>
    public static Prefab Template() => new("Money", root =>
    {
        var trigger = root.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(TriggerSize, TriggerSize, TriggerSize);
        trigger.IsTrigger = true;
        root.AddComponent<MoneyAdd>();
        var coin = new GameObject("Coin", root.Transform);
        // A cylinder stands along y; lying on its side it shows its face.
        coin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        MeshRenderer.Attach(coin, CoinMesh, CoinMaterial, castShadow: true);
        // Only the coin turns: a turning trigger would be a moving static for the physics world.
        var spin = new GameObject("Spin", root.Transform);
        coin.Transform.SetParent(spin.Transform, false);
        spin.AddComponent<World.Rotate>();
    });

    private static readonly Mesh CoinMesh = MeshBuilder.Cylinder(0.8f, 0.18f, 20, "Coin");
    private static readonly Material CoinMaterial = new("Coin") { Color = Color.FromBytes(245, 196, 40) };
}
