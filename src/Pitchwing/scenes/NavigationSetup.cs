using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Presentation;

namespace Pitchwing.Scenes;

/// <summary>Keyboard navigation for a scene's screens: the navigator and its focus ring on a canvas above them.</summary>
public static class NavigationSetup
{
    public static KeyboardNavigator Attach(Runtime runtime, IEnumerable<KeyboardNavigator.Layer> layers)
    {
        var canvas = UIFactory.CreateCanvas(runtime, "Focus", 80);
        var ring = UIFactory.CreateRect(canvas.Node, "FocusRing");
        ring.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10f, 10f));
        // Four bars: an image's colour is its whole opacity, so a hollow frame is drawn as its sides.
        Bar(ring.Node, "Bottom", Vector2.Zero, new Vector2(1f, 0f), new Vector2(0f, Thickness));
        Bar(ring.Node, "Top", new Vector2(0f, 1f), Vector2.One, new Vector2(0f, Thickness));
        Bar(ring.Node, "Left", Vector2.Zero, new Vector2(0f, 1f), new Vector2(Thickness, 0f));
        Bar(ring.Node, "Right", new Vector2(1f, 0f), Vector2.One, new Vector2(Thickness, 0f));
        ring.SceneObject.SetActive(false);

        var navigator = canvas.AddComponent<KeyboardNavigator>();
        navigator.ring = ring;
        navigator.layers.AddRange(layers);
        return navigator;
    }

    private const float Thickness = 4f;

    private static void Bar(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var bar = UIFactory.CreateImage(parent, name, HudStyle.Accent, Thickness * 0.5f);
        bar.RaycastTarget = false;
        bar.Rect.AnchorMin = anchorMin;
        bar.Rect.AnchorMax = anchorMax;
        bar.Rect.Pivot = (anchorMin + anchorMax) * 0.5f;
        bar.Rect.AnchoredPosition = Vector2.Zero;
        bar.Rect.SizeDelta = size;
    }

    public static KeyboardNavigator.Layer Layer(SceneObject root, bool arrowsScroll, params Component[] items) =>
        new() { root = root, items = items, arrowsScroll = arrowsScroll };

    /// <summary>A window whose buttons are taken in the order they were built, each given the hover and press answer.</summary>
    public static KeyboardNavigator.Layer ButtonsOf(SceneObject window)
    {
        var buttons = new List<Button>();
        window.GetComponentsInChildren(buttons, includeInactive: true);
        Feedback(buttons);
        return Layer(window, false, [.. buttons]);
    }

    /// <summary>The match's windows, highest first; play itself keeps every key.</summary>
    public static KeyboardNavigator AttachMatch(Runtime runtime, MatchScreens screens)
    {
        var gameOver = ButtonsOf(screens.GameOverWindow);
        // The rating prompt sits beside the game-over window: while it shows, the keys reach both.
        var rate = ButtonsOf(screens.RatePanel);
        var both = Layer(screens.RatePanel, false, [.. gameOver.items, .. rate.items]);
        return Attach(runtime, [both, gameOver, ButtonsOf(screens.LevelWindow), ButtonsOf(screens.PauseWindow)]);
    }

    /// <summary>Gives every button the hover and press answer.</summary>
    public static void Feedback(IEnumerable<Button> buttons)
    {
        foreach (var b in buttons)
        {
            if (b.GetComponent<PressFeedback>() is null) b.AddComponent<PressFeedback>();
        }
    }
}
