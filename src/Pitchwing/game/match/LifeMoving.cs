using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Match;

/// <summary>The flying bonus-life icon: when its flight ends it hands the life to the game manager.</summary>
public class LifeMoving : Component
{
    public const float FlightSeconds = 0.8f;

    /// <summary>How long the word for the won life stays up.</summary>
    public const float ShootTextSeconds = 1.2f;

    public SceneObject? lifeShootText;
    public SceneObject? lifeStatusObject;
    public Vector2 fixedPosition;

    /// <summary>Where the icon flies to (the life bar).</summary>
    public Node? flightTarget;

    private bool _hasRest;

    protected override void Start() => TakeRest();

    // The resting place is where the icon was built; the first flight may come before its first frame.
    private void TakeRest()
    {
        if (_hasRest) return;
        fixedPosition = Rect.AnchoredPosition;
        _hasRest = true;
    }

    private UIRect Rect => GetComponent<UIRect>() ?? AddComponent<UIRect>();

    /// <summary>Starts the flight to the life bar.</summary>
    public void Fly()
    {
        TakeRest();
        SceneObject.SetActive(true);
        var rect = Rect;
        Vector2 from = fixedPosition;
        rect.AnchoredPosition = from;
        Vector2 to = TargetPosition(rect) ?? from + new Vector2(0f, 120f);
        Tween.Cancel(this);
        Tween.Value(0f, 1f, FlightSeconds, t => rect.AnchoredPosition = Vector2.Lerp(from, to, t), this)
            .SetEase(Ease.InOutCubic)
            .SetOnComplete(lifeMovingAnimationComplete);
    }

    /// <summary>The target's centre in this icon's own anchored units, wherever the two sit in the hierarchy.</summary>
    private Vector2? TargetPosition(UIRect rect)
    {
        if (flightTarget?.SceneObject.GetComponent<UIRect>() is not { } target || Node.Parent is not { } parent) return null;
        UILayout.RectOf(parent.SceneObject, out var parentScale);
        if (parentScale.X <= 0f || parentScale.Y <= 0f) return null;
        var delta = target.GetScreenRect().Center - rect.GetScreenRect().Center;
        return rect.AnchoredPosition + delta / parentScale;
    }

    public void lifeMovingAnimationComplete()
    {
        lifeStatusObject?.SetActive(false);
        if (lifeShootText is not null)
        {
            lifeShootText.SetActive(true);
            Tween.Cancel(lifeShootText);
            Tween.Value(0f, 1f, ShootTextSeconds, _ => { }, lifeShootText).SetOnComplete(() => lifeShootText.SetActive(false));
        }

        Rect.AnchoredPosition = fixedPosition;
        // The icon has landed in the life bar; it waits hidden for the next bonus.
        SceneObject.SetActive(false);
        GameManager.instance?.showLife();
    }
}
