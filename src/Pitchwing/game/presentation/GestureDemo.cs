using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Presentation;

/// <summary>The shot acted out small, over and over (the help panel's picture of the swipe), on the first game's path.</summary>
public sealed class GestureDemo : Component
{
    public Image? finger;
    public Image[] trail = [];

    /// <summary>The demo's size against the hint over the ball.</summary>
    public float scale = 0.5f;

    private float _time;

    protected override void OnEnable() => _time = 0f;

    protected override void Update()
    {
        // Real time, so it plays in a paused match's help as well.
        _time = (_time + GameTime.UnscaledDeltaTime) % SwipeHint.CycleSeconds;
        float alpha = SwipeHint.AlphaAt(_time);
        if (finger is not null)
        {
            finger.Rect.AnchoredPosition = SwipeHint.FingerAt(_time) * scale;
            finger.Color = finger.Color with { A = alpha };
        }

        for (int i = 0; i < trail.Length; i++)
        {
            float at = SwipeHint.TrailTime(i, trail.Length);
            var dot = trail[i];
            dot.Rect.AnchoredPosition = SwipeHint.FingerAt(at) * scale;
            dot.Color = dot.Color with { A = _time >= at ? alpha * 0.8f : 0f };
        }
    }
}
