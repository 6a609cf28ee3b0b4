using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Game.World;

/// <summary>A player car as a template: copying it builds the car, painted as the catalogue says.</summary>
public sealed class PlayerCarTemplate(int index)
{
    public int Index { get; } = index;
    public string Name => PlayerCars.Specs[Index].Key;

    public GameObject Instantiate(Vector3 position, Quaternion rotation) => PlayerCars.Build(Index, position, rotation);
}

public static partial class PlayerCars
{
    /// <summary>The catalogue the play modes index by the owned-car index.</summary>
    // Made on first use: the order of static fields across the partial files is not fixed.
    public static IReadOnlyList<PlayerCarTemplate> cars => carTemplates ??= [.. Enumerable.Range(0, Specs.Length).Select(i => new PlayerCarTemplate(i))];
    private static PlayerCarTemplate[]? carTemplates;
}
