using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Scenes;

/// <summary>The pieces every screen of the game is built from, in the house style.</summary>
public static class ScreenParts
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f), TopCentre = new(0.5f, 1f);

    /// <summary>
    /// A dimmed full-screen backdrop that holds the pointer, with a titled card in the middle.
    /// The card is opaque: text behind a window must never read through it.
    /// </summary>
    public static SceneObject Window(Node root, string name, string title, float height, out Node cardNode, float shade = 0.55f)
    {
        var backdrop = UIFactory.CreateImage(root, name, new Color(0f, 0f, 0f, shade));
        backdrop.Rect.Stretch();
        var card = UIFactory.CreateImage(backdrop.Node, "Card", HudStyle.PanelSolid with { A = 1f }, HudStyle.Corner);
        card.Rect.Place(Centre, Centre, Vector2.Zero, new Vector2(500f, height));
        card.BorderColor = new Color(1f, 1f, 1f, 0.15f);
        var heading = Label(card.Node, "Title", title, 40f, HudStyle.Accent);
        heading.Bold = true;
        heading.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -24f), new Vector2(470f, 56f));
        heading.ShrinkToFit = true;
        cardNode = card.Node;
        return backdrop.SceneObject;
    }

    /// <summary>A picture that never takes the pointer.</summary>
    public static Image Icon(Node parent, string name, Texture2D texture)
    {
        var image = UIFactory.CreateImage(parent, name, Color.White);
        image.Texture = texture;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// An outlined label on a dark rounded backing, for text that sits over the stadium and must
    /// read over crowd, sky or grass alike. Returns the label; the backing is its parent.
    /// </summary>
    public static Text Badge(Node parent, string name, string content, float size, Color colour, Vector2 backingSize)
    {
        var backing = UIFactory.CreateImage(parent, name + "Backing", HudStyle.Badge, backingSize.Y * 0.5f);
        backing.Rect.SizeDelta = backingSize;
        backing.RaycastTarget = false;
        var text = Label(backing.Node, name, content, size, colour);
        text.OutlineColor = HudStyle.TextOutline;
        text.ShrinkToFit = true;
        text.Rect.Stretch(12f, 2f, 12f, 2f);
        return text;
    }

    /// <summary>A shadowed label that lets the pointer through.</summary>
    public static Text Label(Node parent, string name, string content, float size, Color colour)
    {
        var text = UIFactory.CreateText(parent, name, content, size);
        text.Color = colour;
        text.ShadowColor = HudStyle.TextShadow;
        text.RaycastTarget = false;
        return text;
    }
}
