using Pitchwing.Engine;

namespace Pitchwing.Presentation;

/// <summary>
/// A volume slider: press or drag on its track to set the level, or Left/Right while it has the
/// keyboard's focus. The value is saved as it changes.
/// </summary>
public sealed class VolumeSlider : Component
{
    public SoundVolumes.Channel channel;
    public UIRect? track;
    public Image? fill;
    public UIRect? knob;
    public Text? valueLabel;

    /// <summary>Left and Right adjust the level while true (the panel's keyboard focus).</summary>
    public bool hasFocus;

    public const float KeyStep = 0.1f;

    private bool _dragging;
    private int _shownPercent = -1;

    public float Value { get; private set; } = 1f;

    protected override void OnEnable()
    {
        Value = SoundVolumes.Get(channel);
        _dragging = false;
        Show();
    }

    public void SetValue(float value)
    {
        SoundVolumes.Set(channel, value);
        Value = SoundVolumes.Get(channel);
        Show();
    }

    protected override void Update()
    {
        if (hasFocus)
        {
            if (Input.GetKeyDown(Key.Left)) SetValue(Value - KeyStep);
            if (Input.GetKeyDown(Key.Right)) SetValue(Value + KeyStep);
        }

        if (track is null) return;
        var rect = track.GetScreenRect();
        if (Input.GetMouseButtonDown(0))
        {
            // A little above and below the thin track still counts, as on any slider.
            var p = Input.MousePosition;
            float slack = rect.Height * 1.5f;
            _dragging = p.X >= rect.X - slack && p.X <= rect.XMax + slack && p.Y >= rect.Y - slack && p.Y <= rect.YMax + slack;
        }

        if (!Input.GetMouseButton(0)) _dragging = false;
        if (_dragging && rect.Width > 0f) SetValue((Input.MousePosition.X - rect.X) / rect.Width);
    }

    private void Show()
    {
        if (fill is not null) fill.FillAmount = Value;
        if (knob is not null) knob.AnchorMin = knob.AnchorMax = knob.AnchorMin with { X = Value };
        int percent = (int)MathF.Round(Value * 100f);
        if (percent == _shownPercent || valueLabel is null) return;
        _shownPercent = percent;
        valueLabel.Content = percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}
