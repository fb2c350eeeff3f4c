using Pitchwing.Engine;

namespace Pitchwing.Presentation;

/// <summary>
/// A loading indicator turning clockwise at <see cref="rotateSpeed"/> degrees per second. The
/// arc on it also grows and shrinks (its head sweeps a lap, then its tail follows), so the
/// turn reads as motion even on a small ring.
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
        float step = rotateSpeed * GameTime.DeltaTime;
        Angle = (Angle + step) % 720f;
        rectComponent?.Node.Rotate(new System.Numerics.Vector3(0f, 0f, -step));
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
