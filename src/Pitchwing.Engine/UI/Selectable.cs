namespace Pitchwing.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Colours multiplied on a selectable's target graphic in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.92f, 0.92f, 0.92f),
        new Color(0.74f, 0.74f, 0.74f),
        new Color(0.62f, 0.62f, 0.62f, 0.55f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Something the pointer presses: a button or a toggle. The UI system finds it from the topmost
/// element under the pointer or any of that element's parents, and tints its target graphic.
/// </summary>
public abstract class Selectable : Component
{
    private Graphic? _target;

    public bool Interactable { get; set; } = true;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Seconds to blend between state colours (unscaled time, so it works in slow motion).</summary>
    public float FadeDuration { get; set; } = 0.08f;

    /// <summary>The graphic tinted by the state colours; the first graphic on the object by default.</summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target is not null && ReferenceEquals(_target.TintedBy, this)) _target.TintedBy = null;
            _target = value;
            if (value is not null) value.TintedBy = this;
        }
    }

    /// <summary>The pointer is over this selectable (over it or one of its children).</summary>
    public bool IsPointerInside { get; internal set; }

    /// <summary>A press started on this selectable and has not been released.</summary>
    public bool IsPointerDown { get; internal set; }

    public SelectionState State =>
        !Interactable ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The state colour now, part way through a fade.</summary>
    public Color CurrentTint { get; private set; } = Color.White;

    /// <summary>A full press and release over this selectable.</summary>
    internal abstract void Activate();

    internal void Tick(float unscaledDelta)
    {
        // The image may be added after the button; pick it up once it is there.
        if (_target is null) TargetGraphic = GetComponent<Graphic>();
        var goal = Colors.For(State);
        if (FadeDuration <= 0f) { CurrentTint = goal; return; }
        float step = unscaledDelta / FadeDuration;
        var c = CurrentTint;
        CurrentTint = new Color(Toward(c.R, goal.R, step), Toward(c.G, goal.G, step), Toward(c.B, goal.B, step), Toward(c.A, goal.A, step));
    }

    private static float Toward(float from, float to, float step) =>
        from < to ? Math.Min(from + step, to) : Math.Max(from - step, to);

    protected internal override void Awake()
    {
        UISystem.Of(SceneObject.Runtime);
        if (_target is null) TargetGraphic = GetComponent<Graphic>();
        else _target.TintedBy = this;
        CurrentTint = Colors.For(State);
    }

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
    }

    /// <summary>Calls every handler; one that throws is logged and the rest still run.</summary>
    internal static void Raise(Action? handlers, Component source)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Runtime.ReportFailure(source, "click handler", ex); }
        }
    }

    internal static void Raise(Action<bool>? handlers, bool value, Component source)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<bool>)d)(value); }
            catch (Exception ex) { Runtime.ReportFailure(source, "value handler", ex); }
        }
    }
}

/// <summary>Fires <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable
{
    public event Action? OnClick;

    /// <summary>Runs the click handlers as if the player had clicked.</summary>
    public void Click() => Raise(OnClick, this);

    internal override void Activate() => Click();
}

/// <summary>An on/off switch; a click flips it. The checkmark graphic is shown only while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private Graphic? _checkmark;

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            Raise(OnValueChanged, value, this);
        }
    }

    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            ShowCheckmark();
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowCheckmark();
    }

    internal override void Activate() => IsOn = !IsOn;

    private void ShowCheckmark()
    {
        if (_checkmark is not null && !_checkmark.IsDestroyed) _checkmark.Enabled = _isOn;
    }
}
