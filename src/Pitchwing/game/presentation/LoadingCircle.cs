using Pitchwing.Engine;

namespace Pitchwing.Presentation;

/// <summary>
/// A loading indicator turning clockwise at <see cref="rotateSpeed"/> degrees per second. UI
/// elements do not rotate, so the turn is drawn as a radial fill: the arc's head sweeps round
/// from twelve o'clock, then its tail follows it, one lap each.
/// </summary>
public sealed class LoadingCircle : Component
{
    public Image? rectComponent;
    public float rotateSpeed = 200f;

    /// <summary>Degrees swept in the current head-and-tail cycle, 0..720.</summary>
    public float Angle { get; private set; }

    protected override void Start()
    {
        rectComponent ??= GetComponent<Image>();
        Apply();
    }

    protected override void Update()
    {
        // Frame time: the indicator stops with the game clock, like the menu's other animations.
        Angle = (Angle + rotateSpeed * GameTime.DeltaTime) % 720f;
        Apply();
    }

    private void Apply()
    {
        if (rectComponent is null) return;
        bool head = Angle < 360f;
        rectComponent.FillClockwise = head;
        rectComponent.FillAmount = head ? Angle / 360f : 2f - Angle / 360f;
    }
}
