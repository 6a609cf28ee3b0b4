using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Player;
using Roadwise.Game.UI;

namespace Roadwise.Game.World;

/// <summary>The authored car catalogue: names, prices, body materials and a new player's state of every car.</summary>
public static class CarCatalog
{
    public static readonly (string name, int price)[] Cars =
    [
        ("小钢炮", 0),
        ("家用轿车", 15_000),
        ("皮卡", 30_000),
        ("面包车", 45_000),
        ("跑车", 60_000),
        ("肌肉车", 80_000),
        ("越野车", 100_000),
        ("出租车", 130_000),
        ("旅行车", 160_000),
        ("超级跑车", 200_000),
    ];

    /// <summary>The one catalogue object of the world, shared by the progress store and the garage.</summary>
    public static CarData Shared => shared.Value ??= CreateDefault();
    private static readonly WorldStatic<CarData?> shared = new();

    public static readonly int[] RimPrices = [0, 2_000, 3_000, 4_000, 5_000];
    public const int ColorPrice = 1_500;

    /// <summary>
    /// Each car's own paint from the palette, which a new player owns and the car wears until the garage
    /// changes it: green hatchback, blue saloon, red pickup, white van, red sports car, purple muscle car, blue
    /// SUV, orange taxi, pink estate, green supercar.
    /// </summary>
    public static readonly byte[] DefaultColors = [2, 4, 6, 0, 6, 5, 4, 3, 1, 2];

    /// <summary>A fresh catalogue: car 0 owned; every car owns and wears rim 0 and its own colour, and owns colour 0.</summary>
    public static CarData CreateDefault()
    {
        var data = new CarData { rimPrices = [.. RimPrices], colorPrice = ColorPrice };
        for (int i = 0; i < Cars.Length; i++)
        {
            var slot = new CarDataSlots { carUnlocked = i == 0 };
            slot.rims[0] = true;
            // The palette's first paint stays free on every car, as it always was.
            slot.colors[0] = true;
            slot.colors[DefaultColors[i]] = true;
            slot.colorIndex = DefaultColors[i];
            data.carDataSlots.Add(slot);
            var body = new Material($"car{i}-body");
            Utilities.SelectColorOnly(DefaultColors[i], body);
            data.carFeatures.Add(new CarFeature { name = Cars[i].name, carPrice = Cars[i].price, carMaterial = body });
        }
        return data;
    }
}
