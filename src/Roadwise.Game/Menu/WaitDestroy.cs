using Roadwise.Engine.Core;
using Roadwise.Engine.UI;

namespace Roadwise.Game.Menu;

/// <summary>A draining indicator: empties its image in <see cref="time"/> seconds, then hides itself.</summary>
public class WaitDestroy : Component
{
    public Image img = null!;
    public float time = 7f;

    protected override void Update()
    {
        if (time <= 0f || !img.IsAlive()) return;
        img.FillAmount -= Time.DeltaTime / time;
        if (img.FillAmount <= 0f)
        {
            time = 0f;
            GameObject.SetActive(false);
        }
    }
}
