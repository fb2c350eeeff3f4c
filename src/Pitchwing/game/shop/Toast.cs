using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Shop;

/// <summary>
/// A short message near the bottom of the window that fades out by itself; the desktop's
/// counterpart of a phone's toast. One per runtime, made on first use, kept across scenes.
/// </summary>
public sealed class Toast : Component
{
    public const float ShowSeconds = 2f;
    public const float FadeSeconds = 0.4f;

    private static readonly Color Background = new(0.05f, 0.07f, 0.12f, 0.9f);

    private static readonly Color Border = new(1f, 0.78f, 0.16f, 0.85f);

    private static readonly RuntimeLocal<Toast> InstanceSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static Toast? instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    public Image? panel;
    public Text? label;

    private float _left;

    /// <summary>The message shown now, or "" when none is.</summary>
    public string CurrentText => _left > 0f && label is not null ? label.Content : "";

    public bool IsShowing => _left > 0f;

    /// <summary>Shows <paramref name="text"/> for a couple of seconds, replacing any message still up.</summary>
    public static void Show(string text)
    {
        if (!Runtime.HasCurrent) return;
        var toast = instance;
        if (toast is null || toast.IsDestroyed || toast.SceneObject.Runtime != Runtime.Current) toast = Create(Runtime.Current);
        toast.Display(text);
    }

    private static Toast Create(Runtime runtime)
    {
        var canvas = UIFactory.CreateCanvas(runtime, "Toast", 100);
        canvas.SceneObject.KeepAcrossScenes = true;
        var toast = canvas.AddComponent<Toast>();
        var panel = UIFactory.CreateImage(canvas.Node, "Panel", Background, 22f);
        // A message must never swallow a click meant for the screen below.
        panel.RaycastTarget = false;
        // Low enough to clear the buttons of a centred panel.
        panel.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(440f, 62f));
        panel.BorderWidth = 2f;
        var label = UIFactory.CreateText(panel.Node, "Message", "", 26f);
        label.RaycastTarget = false;
        label.Color = Color.White;
        label.ShrinkToFit = true;
        label.Rect.Stretch(18f, 6f, 18f, 6f);
        toast.panel = panel;
        toast.label = label;
        panel.SceneObject.SetActive(false);
        instance = toast;
        return toast;
    }

    private void Display(string text)
    {
        if (label is not null) label.Content = text;
        _left = ShowSeconds;
        Apply(1f);
        panel?.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        // Real time: a message must fade even while the game is paused or slowed.
        _left -= GameTime.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _left = 0f;
            panel?.SceneObject.SetActive(false);
            return;
        }

        Apply(Math.Clamp(_left / FadeSeconds, 0f, 1f));
    }

    private void Apply(float alpha)
    {
        if (panel is not null)
        {
            panel.Color = Background with { A = Background.A * alpha };
            panel.BorderColor = Border with { A = Border.A * alpha };
        }
        if (label is not null) label.Color = Color.White with { A = alpha };
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
