using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.Menu;

/// <summary>Slowly cycles the sky tint behind the stage through a list of colours, one transition per <see cref="speed"/> seconds.</summary>
public class BackgroundColor : Component
{
    public Material sky = null!;
    public List<Color> m_Colors = [];
    public float speed = 1f;
    public int index, nextIndex;
    public float startTime, progress;

    protected override void Start()
    {
        if (m_Colors.Count > 0) nextIndex = (index + 1) % m_Colors.Count;
    }

    protected override void Update()
    {
        if (m_Colors.Count == 0) return;
        progress = (Time.GameTime - startTime) / speed;
        if (progress < 1f)
        {
            sky.SetColor(Material.Tint, Color.Lerp(m_Colors[index], m_Colors[nextIndex], progress));
            return;
        }
        nextIndex = (index + 2) % m_Colors.Count;
        index = (index + 1) % m_Colors.Count;
        startTime = Time.GameTime;
    }
}
