using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Shot;

namespace Pitchwing.Presentation;

/// <summary>
/// On a player's first game, a finger drawn over the ball acts out the shot (press, flick up,
/// bend) again and again until the first real kick. The hint never takes the pointer, so the
/// player may shoot at any moment; the first kick is remembered in the desktop settings.
/// </summary>
public sealed class SwipeHint : Component
{
    /// <summary>Settings key: the player has kicked once, so the hint is not shown again.</summary>
    public const string SeenKey = "hint.swipe.seen";

    public const float CycleSeconds = 2.4f;
    private const float PressEnd = 0.3f, FlickEnd = 0.62f, BendEnd = 1.25f, FadeEnd = 1.65f;

    // The gesture in reference units from the ball: straight up, then curling right.
    private static readonly Vector2 FlickTop = new(8f, 150f), BendEnd2 = new(74f, 196f);

    /// <summary>Moves with the ball on screen; holds the finger, the trail and the caption.</summary>
    public UIRect? follower;
    public Image? finger;
    public Image? ring;
    public Image[] trail = [];
    public Text? caption;

    /// <summary>The caption's backing; below the ball when there is room, else above the gesture.</summary>
    public UIRect? captionBand;

    private const float BelowBall = -46f, AboveGesture = 290f;

    private float _time;
    private bool _subscribed;

    public bool IsShowing => follower is { SceneObject.ActiveSelf: true };

    protected override void Start()
    {
        if (PlatformServices.Settings.GetBool(SeenKey, false))
        {
            follower?.SceneObject.SetActive(false);
            return;
        }

        Shoot.EventShoot += OnShoot;
        _subscribed = true;
        Place(0f);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) Shoot.EventShoot -= OnShoot;
        _subscribed = false;
    }

    private void OnShoot()
    {
        PlatformServices.Settings.SetBool(SeenKey, true);
        follower?.SceneObject.SetActive(false);
        Shoot.EventShoot -= OnShoot;
        _subscribed = false;
    }

    protected override void Update()
    {
        if (!IsShowing) return;
        // Real time: the hint plays on while the game is paused or slowed.
        _time = (_time + GameTime.UnscaledDeltaTime) % CycleSeconds;
        Follow();
        Place(_time);
    }

    /// <summary>Pins the follower to the ball's pixel, in the canvas's reference units.</summary>
    private void Follow()
    {
        if (follower is null || Shoot.share is not { } shoot || shoot._mainCam is not { } camera) return;
        var canvas = UILayout.RootCanvasOf(follower.SceneObject);
        float scale = canvas?.Scale ?? 1f;
        if (scale <= 0f) return;
        var p = camera.WorldToScreenPoint(shoot.Node.Position);
        follower.AnchoredPosition = new Vector2(p.X, p.Y) / scale;
        if (captionBand is null) return;
        float room = follower.AnchoredPosition.Y + BelowBall - captionBand.SizeDelta.Y;
        captionBand.AnchoredPosition = captionBand.AnchoredPosition with { Y = room >= 8f ? BelowBall : AboveGesture };
    }

    /// <summary>Where the fingertip is at <paramref name="t"/> seconds into a cycle.</summary>
    public static Vector2 FingerAt(float t)
    {
        if (t <= PressEnd) return Vector2.Zero;
        if (t <= FlickEnd) return FlickTop * EaseOut((t - PressEnd) / (FlickEnd - PressEnd));
        if (t <= BendEnd)
        {
            float k = EaseOut((t - FlickEnd) / (BendEnd - FlickEnd));
            // A quadratic curve: keeps rising a little while it swings sideways.
            var control = new Vector2(FlickTop.X + 6f, BendEnd2.Y);
            float u = 1f - k;
            return u * u * FlickTop + 2f * u * k * control + k * k * BendEnd2;
        }

        return BendEnd2;
    }

    /// <summary>When dot <paramref name="index"/> of a trail of <paramref name="count"/> is laid: evenly along the drawn part of the path.</summary>
    public static float TrailTime(int index, int count) => PressEnd + (BendEnd - PressEnd) * (index + 1) / count;

    /// <summary>How visible the finger is at <paramref name="t"/>: in with the press, out after the bend.</summary>
    public static float AlphaAt(float t)
    {
        if (t < 0.12f) return t / 0.12f;
        if (t <= BendEnd) return 1f;
        if (t <= FadeEnd) return 1f - (t - BendEnd) / (FadeEnd - BendEnd);
        return 0f;
    }

    private void Place(float t)
    {
        float alpha = AlphaAt(t);
        var tip = FingerAt(t);
        if (finger is not null)
        {
            finger.Rect.AnchoredPosition = tip;
            finger.Color = finger.Color with { A = alpha };
        }

        if (ring is not null)
        {
            // The ring closes in on the ball as the finger presses.
            float press = Math.Clamp(t / PressEnd, 0f, 1f);
            float size = 92f - 36f * press;
            ring.Rect.SizeDelta = new Vector2(size, size);
            ring.Color = ring.Color with { A = t <= FlickEnd ? alpha * (0.35f + 0.65f * press) : alpha * 0.3f };
        }

        for (int i = 0; i < trail.Length; i++)
        {
            float at = TrailTime(i, trail.Length);
            var dot = trail[i];
            bool drawn = t >= at && t > PressEnd;
            dot.Rect.AnchoredPosition = FingerAt(at);
            dot.Color = dot.Color with { A = drawn ? alpha * (0.55f + 0.45f * (i + 1) / trail.Length) : 0f };
        }

    }

    private static float EaseOut(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return 1f - (1f - x) * (1f - x);
    }
}
