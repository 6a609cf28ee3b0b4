using Roadwise.Engine.Core;
using Roadwise.Engine.Tweening;
using Roadwise.Game.Player;

namespace Roadwise.Game.World;

/// <summary>The rim catalogue: one template per rim index, the same index the store and the garage use.</summary>
public class VehicleTyreData
{
    public List<Prefab> wheels = [];
}

public enum WheelRotation { Left = 0, Right = 1 }

/// <summary>
/// Fits the player's chosen rim onto this wheel's visual object once the scene starts; the rim then steers and
/// spins with the wheel as its child.
/// </summary>
public class VehicleTyre : Component
{
    public WheelRotation wheelRotation;
    public VehicleTyreData? vehicleTyre;
    public System.Numerics.Vector3 wheelRot;
    public int rimIndex;
    /// <summary>This car's tyre against the templates' tyre (width across, radius up and along), so the rim fills it and its face sits on the tyre's wall.</summary>
    public System.Numerics.Vector3 rimScale = System.Numerics.Vector3.One;

    protected override void Start()
    {
        var store = SaveManager.instance;
        // A play scene opened without the menu (a test, a direct start) has no store: fit the first rim.
        // An owned car outside the catalogue (a broken save) drives the first car; it wears the first rim.
        var slots = store.IsAlive() ? store.carDatas.carDataSlots : null;
        rimIndex = slots is not null && (uint)store!.ownedCarIndex < (uint)slots.Count ? slots[store.ownedCarIndex].rimIndex : 0;
        wheelRot = Transform.Root.EulerAngles;
        // Left rims are turned about the vertical so their face looks outwards too.
        var euler = wheelRotation == WheelRotation.Left ? wheelRot with { Y = wheelRot.Y + 180 } : wheelRot;
        var catalogue = vehicleTyre ?? RimCatalog.Shared;
        var rim = catalogue.wheels[rimIndex].Instantiate(Transform.Position, EulerMath.FromEuler(euler));
        rim.Transform.SetParent(Transform, worldPositionStays: true);
        rim.Transform.LocalScale = Transform.LocalScale * rimScale;
    }
}

/// <summary>Marks a wheel position on a garage preview car; the garage takes the first four it finds.</summary>
public class MenuTyre : Component { }

/// <summary>Marks a car template as a modified one; nothing looks it up.</summary>
public class ModifiedCar : Component { }

/// <summary>Spins a display object about the vertical axis through its position, one turn per 2.5 s, forever.</summary>
public class Rotate : Component
{
    public const float TurnSeconds = 2.5f;

    protected override void Start() => Tweener.RotateAroundY(Transform, 360f, TurnSeconds).SetRepeat(-1);
}
