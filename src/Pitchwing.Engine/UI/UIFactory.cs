using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>Short ways to build UI trees: objects with a rectangle and the usual components.</summary>
public static class UIFactory
{
    public static Canvas CreateCanvas(Runtime runtime, string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name, runtime);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element under <paramref name="parent"/>, for grouping and layout.</summary>
    public static UIRect CreateRect(Node parent, string name)
    {
        var obj = new SceneObject(name, parent.SceneObject.Runtime);
        obj.Node.SetParent(parent, keepWorldPlacement: false);
        return obj.AddComponent<UIRect>();
    }

    public static Image CreateImage(Node parent, string name, Color color, float cornerRadius = 0f)
    {
        var rect = CreateRect(parent, name);
        var image = rect.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text CreateText(Node parent, string name, string content, float fontSize = 28f, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rect = CreateRect(parent, name);
        var text = rect.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A rounded button with a centred bold label filling it.</summary>
    public static Button CreateButton(Node parent, string name, string label, Vector2 size, Color color, float fontSize = 30f)
    {
        var image = CreateImage(parent, name, color, cornerRadius: Math.Min(size.X, size.Y) * 0.25f);
        image.Rect.SizeDelta = size;
        var button = image.AddComponent<Button>();
        var text = CreateText(image.Node, "Label", label, fontSize);
        text.Bold = true;
        text.Rect.Stretch(8, 4, 8, 4);
        text.ShrinkToFit = true;
        return button;
    }

    /// <summary>A toggle: a rounded box with a check mark inside and a label to its right.</summary>
    public static Toggle CreateToggle(Node parent, string name, string label, bool isOn, float fontSize = 28f)
    {
        // A clear backing image makes the label clickable too.
        var root = CreateImage(parent, name, Color.Clear).Rect;
        root.SizeDelta = new Vector2(360, 56);
        var box = CreateImage(root.Node, "Box", Color.White, cornerRadius: 8f);
        box.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(48, 48));
        var check = CreateImage(box.Node, "Checkmark", new Color(0.1f, 0.6f, 0.2f), cornerRadius: 5f);
        check.Rect.Stretch(9, 9, 9, 9);
        check.RaycastTarget = false;
        var text = CreateText(root.Node, "Label", label, fontSize, TextAnchor.MiddleLeft);
        text.Rect.Stretch(64, 0, 0, 0);
        var toggle = root.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }
}
