using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Presentation;

/// <summary>
/// Keyboard play of the screens: the topmost open panel (or the screen under them) has a list of
/// buttons and sliders; Tab and the arrows move a focus ring between them, Enter (or Space)
/// presses the focused button, Left and Right move a focused slider. Back stays the back key's.
/// </summary>
public sealed class KeyboardNavigator : Component
{
    public sealed class Layer
    {
        public SceneObject? root;
        public Component[] items = [];

        /// <summary>The arrows and Space scroll a text on this layer, so only Tab moves the focus.</summary>
        public bool arrowsScroll;

        public int focus;
    }

    /// <summary>Highest first: the first layer whose root is showing takes the keys.</summary>
    public List<Layer> layers = [];

    /// <summary>The focus ring, on a canvas of its own above the screens.</summary>
    public UIRect? ring;

    private Layer? _current;
    private bool _keyboard;
    private Vector2 _pointer;

    public Layer? Current => _current;

    /// <summary>The ring shows: keys were used since the pointer last moved.</summary>
    public bool ShowsFocus => _keyboard && _current is not null;

    public Component? Focused => _current is { } layer && layer.items.Length > 0 ? layer.items[layer.focus] : null;

    protected override void Update()
    {
        var layer = Top();
        if (!ReferenceEquals(layer, _current))
        {
            SetFocusFlags(false);
            _current = layer;
            if (layer is not null) layer.focus = Usable(layer, layer.focus) ? layer.focus : Step(layer, layer.focus, 1);
        }

        var pointer = Input.MousePosition;
        if (Input.GetMouseButtonDown(0) || Vector2.DistanceSquared(pointer, _pointer) > 4f) _keyboard = false;
        _pointer = pointer;

        if (layer is not null && layer.items.Length > 0) Keys(layer);
        SetFocusFlags(true);
        PlaceRing();
    }

    private void Keys(Layer layer)
    {
        bool slider = layer.items[layer.focus] is VolumeSlider;
        bool next = Input.GetKeyDown(Key.Tab);
        bool previous = false;
        if (!layer.arrowsScroll)
        {
            next |= Input.GetKeyDown(Key.Down) || (!slider && Input.GetKeyDown(Key.Right));
            previous = Input.GetKeyDown(Key.Up) || (!slider && Input.GetKeyDown(Key.Left));
        }

        bool press = Input.GetKeyDown(Key.Enter) || (!layer.arrowsScroll && Input.GetKeyDown(Key.Space));
        if (next || previous)
        {
            // The first key only shows where the focus is.
            if (_keyboard) layer.focus = Step(layer, layer.focus, next ? 1 : -1);
            _keyboard = true;
        }

        if (slider && (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right))) _keyboard = true;
        if (press)
        {
            _keyboard = true;
            if (layer.items[layer.focus] is Button { Interactable: true, IsActiveAndEnabled: true } button) button.Click();
        }
    }

    private Layer? Top()
    {
        foreach (var layer in layers)
        {
            if (layer.root is { ActiveInHierarchy: true }) return layer;
        }

        return null;
    }

    private static bool Usable(Layer layer, int index) =>
        index >= 0 && index < layer.items.Length && layer.items[index] is { IsDestroyed: false } c && c.SceneObject.ActiveInHierarchy;

    private static int Step(Layer layer, int from, int direction)
    {
        int n = layer.items.Length;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + direction * k) % n + n) % n;
            if (Usable(layer, i)) return i;
        }

        return Math.Clamp(from, 0, Math.Max(0, n - 1));
    }

    private void SetFocusFlags(bool on)
    {
        if (_current is null) return;
        for (int i = 0; i < _current.items.Length; i++)
        {
            bool focused = on && _keyboard && i == _current.focus;
            switch (_current.items[i])
            {
                case VolumeSlider s: s.hasFocus = focused; break;
                case Button b when b.GetComponent<PressFeedback>() is { } feedback: feedback.focused = focused; break;
            }
        }
    }

    private void PlaceRing()
    {
        if (ring is null) return;
        var target = ShowsFocus ? Focused?.GetComponent<UIRect>() : null;
        bool show = target is not null && target.SceneObject.ActiveInHierarchy;
        if (ring.SceneObject.ActiveSelf != show) ring.SceneObject.SetActive(show);
        if (!show) return;
        float scale = UILayout.RootCanvasOf(ring.SceneObject)?.Scale ?? 1f;
        if (scale <= 0f) return;
        var r = target!.GetScreenRect();
        const float pad = 7f;
        ring.AnchoredPosition = new Vector2(r.X / scale - pad, r.Y / scale - pad);
        ring.SizeDelta = new Vector2(r.Width / scale + 2f * pad, r.Height / scale + 2f * pad);
    }
}
