namespace Roadwise.Engine.Physics;

/// <summary>How two materials' values meet in a contact.</summary>
public enum PhysicMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>
/// Surface friction (Coulomb, one coefficient for sticking and sliding) and bounciness (0..1). When two
/// materials with different combine modes meet, the later mode in the enum wins: Maximum over Multiply over
/// Minimum over Average, so an ice patch set to Minimum is slippery whatever touches it.
/// </summary>
public sealed class PhysicMaterial
{
    private float friction = 0.6f;
    private float bounciness;

    public static PhysicMaterial Default { get; } = new();

    public string Name { get; set; } = "Default";

    public float Friction
    {
        get => friction;
        set => friction = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "friction must be finite and not negative");
    }

    public float Bounciness
    {
        get => bounciness;
        set => bounciness = float.IsFinite(value) && value is >= 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "bounciness must lie in 0..1");
    }

    public PhysicMaterialCombine FrictionCombine { get; set; } = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine BounceCombine { get; set; } = PhysicMaterialCombine.Average;

    public static float CombineFriction(PhysicMaterial a, PhysicMaterial b)
        => Combine(a.friction, b.friction, (PhysicMaterialCombine)Math.Max((int)a.FrictionCombine, (int)b.FrictionCombine));

    public static float CombineBounciness(PhysicMaterial a, PhysicMaterial b)
        => Combine(a.bounciness, b.bounciness, (PhysicMaterialCombine)Math.Max((int)a.BounceCombine, (int)b.BounceCombine));

    private static float Combine(float x, float y, PhysicMaterialCombine mode) => mode switch
    {
        PhysicMaterialCombine.Minimum => MathF.Min(x, y),
        PhysicMaterialCombine.Multiply => x * y,
        PhysicMaterialCombine.Maximum => MathF.Max(x, y),
        _ => (x + y) * 0.5f,
    };
}
