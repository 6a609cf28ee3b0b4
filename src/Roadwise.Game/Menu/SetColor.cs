using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Player;
using Roadwise.Game.UI;

namespace Roadwise.Game.Menu;

/// <summary>Paints a material with the driven car's colour where the garage is not running.</summary>
public class SetColor : Component
{
    public Material mat = null!;

    protected override void Start()
    {
        var store = SaveManager.instance!;
        int c = store.carDatas.carDataSlots[store.ownedCarIndex].colorIndex;
        Utilities.SelectColorOnly(c, mat);
    }
}
