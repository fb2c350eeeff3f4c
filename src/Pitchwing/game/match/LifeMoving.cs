using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Match;

/// <summary>The flying bonus-life icon: when its flight ends it hands the life to the game manager.</summary>
public class LifeMoving : Component
{
    public const float FlightSeconds = 0.8f;

    public SceneObject? lifeShootText;
    public SceneObject? lifeStatusObject;
    public Vector2 fixedPosition;

    /// <summary>Where the icon flies to (the life bar).</summary>
    public Node? flightTarget;

    protected override void Start() => fixedPosition = Rect.AnchoredPosition;

    private UIRect Rect => GetComponent<UIRect>() ?? AddComponent<UIRect>();

    /// <summary>Starts the flight to the life bar.</summary>
    public void Fly()
    {
        SceneObject.SetActive(true);
        var rect = Rect;
        Vector2 from = rect.AnchoredPosition;
        Vector2 to = flightTarget?.SceneObject.GetComponent<UIRect>()?.AnchoredPosition ?? from + new Vector2(0f, 120f);
        Tween.Cancel(this);
        Tween.Value(0f, 1f, FlightSeconds, t => rect.AnchoredPosition = Vector2.Lerp(from, to, t), this)
            .SetEase(Ease.InOutCubic)
            .SetOnComplete(lifeMovingAnimationComplete);
    }

    public void lifeMovingAnimationComplete()
    {
        lifeStatusObject?.SetActive(false);
        lifeShootText?.SetActive(true);
        Rect.AnchoredPosition = fixedPosition;
        // The icon has landed in the life bar; it waits hidden for the next bonus.
        SceneObject.SetActive(false);
        GameManager.instance?.showLife();
    }
}
