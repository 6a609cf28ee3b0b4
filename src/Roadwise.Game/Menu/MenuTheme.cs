using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;
using Roadwise.Game.World;

namespace Roadwise.Game.Menu;

/// <summary>The menus' one visual language: dark rounded cards with a soft shadow, one amber accent, white labels.</summary>
public static class MenuTheme
{
    public static readonly Color Accent = Color.FromBytes(255, 158, 27);
    public static readonly Color CardColor = new(0.10f, 0.12f, 0.17f, 0.96f);
    public static readonly Color Raised = new(0.19f, 0.23f, 0.31f, 1f);
    public static readonly Color Bar = new(0.07f, 0.09f, 0.13f, 0.88f);
    public static readonly Color Muted = new(0.72f, 0.76f, 0.84f, 1f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.35f);
    public static readonly Color Coin = Color.FromBytes(255, 206, 64);
    public static readonly Color Lock = new(0.03f, 0.04f, 0.06f, 0.72f);
    public const float Radius = 18f;

    /// <summary>
    /// A rounded card with its shadow: an empty node (the one that slides) holding the shadow, the body, then
    /// whatever <paramref name="build"/> adds on top.
    /// </summary>
    public static UINode Card(this UINode parent, string name, float width, float height, Action<UINode> build, Color? color = null)
    {
        var card = parent.NewChild(name).Size(width, height);
        card.Panel("Shadow", Shadow, Radius + 6, s => s.Stretch(-8, -14, -8, -2));
        card.Panel("Body", color ?? CardColor, Radius, b => b.Stretch());
        build(card);
        return parent;
    }

    public static UINode AccentButton(this UINode parent, string name, string caption, Action onClick, float width, float height, float fontSize = 30, Action<UINode>? place = null)
        => parent.Button(name, caption, Accent, fontSize, onClick, b => { b.Size(width, height); place?.Invoke(b); });

    public static UINode PlainButton(this UINode parent, string name, string caption, Action onClick, float width, float height, float fontSize = 26, Action<UINode>? place = null)
        => parent.Button(name, caption, Raised, fontSize, onClick, b => { b.Size(width, height); place?.Invoke(b); });

    /// <summary>A card's heading, <paramref name="y"/> below its top edge.</summary>
    public static UINode Title(this UINode parent, string text, float y = 50)
        => parent.Label("Title", text, 38, Accent, build: t => t.Anchor(Anchors.Top, Anchors.Top, new System.Numerics.Vector2(0.5f, 0.5f)).At(0, -y).Size(600, 60));

    /// <summary>The lock over a level or part button: a dark veil and a small badge that says so.</summary>
    public static UINode LockOverlay(this UINode parent, string name, float cornerRadius = 10, float badgeY = 0, string caption = "锁")
    {
        var veil = parent.NewChild(name).Stretch();
        var image = veil.Add<Image>();
        image.Color = Lock;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = false;
        float width = caption.Length * 22 + 24;
        veil.Panel("Badge", Raised, 14, b => b.At(0, badgeY).Size(width, 30)
            .Label("Caption", caption, 20, Muted, build: l => l.Stretch()));
        return parent;
    }

    public static UINode Icon(this UINode parent, string name, string icon, Color color, float size, Action<UINode>? place = null)
        => parent.Picture(name, Icons.Get(icon), color, p =>
        {
            p.Size(size, size);
            p.Get<Image>().RaycastTarget = false;
            place?.Invoke(p);
        });

    /// <summary>Puts a node off to one side and hidden, ready to slide in.</summary>
    public static UINode Parked(this UINode node, float x, float y)
    {
        node.Rect.AnchoredPosition = new Vector2(x, y);
        return node.Active(false);
    }
}
