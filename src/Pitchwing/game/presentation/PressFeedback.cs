using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Presentation;

/// <summary>
/// Makes a button answer the pointer: it grows a little and brightens under the pointer or the
/// keyboard's focus, and sinks while pressed.
/// </summary>
public sealed class PressFeedback : Component
{
    public const float HoverScale = 1.05f, PressScale = 0.95f;

    /// <summary>Brighter under the pointer, darker when pressed; multiplied on the button's colour.</summary>
    public static readonly ColorBlock Colors = new(
        Color.White,
        new Color(1.18f, 1.18f, 1.18f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.62f, 0.62f, 0.62f, 0.55f));

    private const float SettleSeconds = 0.08f;

    private Selectable? _selectable;

    /// <summary>Set by the keyboard navigator while this button has the focus.</summary>
    public bool focused;

    public float TargetScale => _selectable?.State switch
    {
        SelectionState.Pressed => PressScale,
        SelectionState.Highlighted => HoverScale,
        _ => focused ? HoverScale : 1f,
    };

    protected override void Awake()
    {
        _selectable = GetComponent<Selectable>();
        if (_selectable is not null) _selectable.Colors = Colors;
    }

    protected override void OnDisable()
    {
        focused = false;
        Node.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        var scale = Node.LocalScale;
        float goal = TargetScale;
        if (scale.X == goal) return;
        // Real time: a paused game's buttons still answer.
        float step = (HoverScale - PressScale) * GameTime.UnscaledDeltaTime / SettleSeconds;
        float x = scale.X < goal ? Math.Min(scale.X + step, goal) : Math.Max(scale.X - step, goal);
        Node.LocalScale = new Vector3(x, x, 1f);
    }
}
