using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Game.Player;

namespace Roadwise.Game.Autopilot;

/// <summary>What the driver treats apart on the port's checkpoint levels.</summary>
public static class CheckpointDriving
{
    /// <summary>The arm of a boom gate, which its barrier sensors lift as the car comes.</summary>
    public static bool IsGateArm(GameObject go) => go.Name == "Arm" && go.Transform.Parent?.GameObject.Name == "BoomGate";

    /// <summary>
    /// The ground plans of everything solid the car's body would meet on the map: posts, benches, trees, walls
    /// and buildings. Not kerbs and pavements (the wheels ride up them), not the car, not a gate's arm.
    /// </summary>
    public static List<RoutePlanner.Footprint> Obstacles(float halfSize = 300f)
    {
        var found = new List<Collider>();
        // From just over a pavement's top to the car's roof.
        Physics.OverlapBox(new Vector3(0, 0.9f, 0), new Vector3(halfSize, 0.6f, halfSize), Quaternion.Identity, found);
        var plans = new List<RoutePlanner.Footprint>(found.Count);
        foreach (var c in found)
        {
            if (c.IsTrigger || IsGateArm(c.GameObject) || IsPlayer(c.GameObject)) continue;
            var b = c.Bounds;
            if (b.Max.Y < 0.35f) continue;
            plans.Add(new RoutePlanner.Footprint(b.Min.X, b.Min.Z, b.Max.X, b.Max.Z));
        }
        return plans;
    }

    private static bool IsPlayer(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.CompareTag(Constants.playerTag)) return true;
        return false;
    }
}
