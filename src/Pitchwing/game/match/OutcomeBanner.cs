/*
 * Shows the word for each decided shot and keeps it clear of the ball. Contacts between the kick
 * and the decision are reduced to one remembered touch, which OnFinish uses to name a shot that
 * wasn't a goal. Show then fills the pill, places it and starts the pop and the delayed fade,
 * which ends in Hide. While the pill is up, LateUpdate moves it to the other band whenever the
 * ball comes under it.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Shot;

namespace Pitchwing.Match;

/// <summary>
/// One word on screen for every decided shot, popped in and faded out before the next turn,
/// kept in whichever band of the screen the ball is not in.
/// </summary>
public sealed class OutcomeBanner : Component
{
    public const float PopSeconds = 0.25f;
    public const float HoldSeconds = 0.85f;
    public const float FadeSeconds = 0.3f;

    /// <summary>The band's offset from the top and from the bottom of the screen, in reference units.</summary>
    public const float TopBand = -178f, BottomBand = 150f;

    /// <summary>The pill behind the word; the word is its child.</summary>
    public Image? Backing { get; set; }
    public Text? Word { get; set; }

    /// <summary>The views the ball may be seen through; the first active one counts.</summary>
    public Camera?[] Views { get; set; } = [];

    /// <summary>
    /// The last outcome shown; it stays set after the pill is hidden, so use IsShowing to ask
    /// whether the word is up.
    /// </summary>
    public ShotOutcome? Shown { get; private set; }
    public bool IsShowing => Backing is not null && Backing.SceneObject.ActiveSelf;

    private ShotOutcome? _firstTouch;
    private bool _decided;
    private bool _atBottom;
    /// <summary>
    /// Full-strength colours that SetAlpha scales from; scaling the current colour instead would
    /// compound the fade on every tween step.
    /// </summary>
    private Color _backingColour;
    private Color _wordColour;

    private readonly Action _onKick;
    private readonly Action<Collision> _onContact;
    private readonly GoalEvent _onFinish;
    private readonly Action<float> _onFade;
    private readonly Action _onHidden;

    public OutcomeBanner()
    {
        _onKick = OnKick;
        _onContact = OnContact;
        _onFinish = OnFinish;
        _onFade = SetAlpha;
        _onHidden = Hide;
    }

    protected override void Start()
    {
        Shoot.EventShoot += _onKick;
        Shoot.EventDidPrepareNewTurn += _onKick;
        Shoot.EventOnCollisionEnter += _onContact;
        GoalDetermine.EventFinishShoot += _onFinish;
        Backing?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The events are static and outlive this component, so the handlers must come off here or they
    /// would still be called after it is destroyed.
    /// </summary>
    protected override void OnDestroy()
    {
        Shoot.EventShoot -= _onKick;
        Shoot.EventDidPrepareNewTurn -= _onKick;
        Shoot.EventOnCollisionEnter -= _onContact;
        GoalDetermine.EventFinishShoot -= _onFinish;
    }

    public static Color ColourOf(ShotOutcome outcome) => outcome switch
    {
        ShotOutcome.Goal => new Color(0.13f, 0.62f, 0.32f, 0.92f),
        ShotOutcome.Saved => new Color(0.2f, 0.36f, 0.7f, 0.92f),
        ShotOutcome.Blocked => new Color(0.35f, 0.3f, 0.62f, 0.92f),
        ShotOutcome.Post => new Color(0.85f, 0.55f, 0.1f, 0.92f),
        _ => new Color(0.8f, 0.22f, 0.2f, 0.92f),
    };

    /// <summary>
    /// Runs both on the kick and when a new turn is prepared, so a touch from the previous shot
    /// can't name the next result.
    /// </summary>
    private void OnKick()
    {
        _firstTouch = null;
        _decided = false;
    }

    // The first touch that tells something names a miss: keeper, wall or post.
    private void OnContact(Collision collision)
    {
        // Once set, the first touch stands; a touch for which FromTouch gives null leaves the
        // place open for a later one. Contacts after the decision are ignored.
        if (_decided || _firstTouch is not null) return;
        _firstTouch = ShotOutcomes.FromTouch(collision.OtherTag);
    }

    private void OnFinish(bool isGoal, Area area)
    {
        // A goal beats any touch, so a shot that goes in off the post reads as Goal; a miss that
        // touched nothing telling is Missed.
        var outcome = isGoal ? ShotOutcome.Goal : _firstTouch ?? ShotOutcome.Missed;
        _decided = true;
        Show(outcome);
    }

    public void Show(ShotOutcome outcome)
    {
        if (Backing is null || Word is null) return;
        Shown = outcome;
        Word.Content = ShotOutcomes.Word(outcome);
        _backingColour = ColourOf(outcome);
        _wordColour = Color.White;
        var node = Backing.Node;
        // Both targets carry tweens, the pop on the node and the fade on this component. Without
        // the cancel, an earlier fade could dim or hide the new word.
        Tween.Cancel(node);
        Tween.Cancel(this);
        Backing.SceneObject.SetActive(true);
        SetAlpha(1f);
        PlaceAwayFromBall(preferBottom: false);
        node.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        Tween.Scale(node, new Vector3(1f, 1f, 1f), PopSeconds).SetEase(Ease.OutBack);
        // The fade starts 1.1 seconds after Show (0.25 pop plus 0.85 hold) and the pill is hidden
        // at 1.4.
        Tween.Value(1f, 0f, FadeSeconds, _onFade, this).SetDelay(PopSeconds + HoldSeconds).SetOnComplete(_onHidden);
    }

    protected override void LateUpdate()
    {
        if (IsShowing && OverlapsBall()) PlaceAwayFromBall(preferBottom: !_atBottom);
    }

    private void Hide() => Backing?.SceneObject.SetActive(false);

    private void SetAlpha(float alpha)
    {
        // Each part keeps its own full opacity: at alpha 0.5 the backing's 0.92 becomes 0.46, the
        // word 0.5 and the outline 0.4.
        if (Backing is not null) Backing.Color = _backingColour.WithAlpha(_backingColour.A * alpha);
        if (Word is not null)
        {
            Word.Color = _wordColour.WithAlpha(alpha);
            if (Word.OutlineColor is { } outline) Word.OutlineColor = outline.WithAlpha(0.8f * alpha);
        }
    }

    /// <summary>
    /// Tries the preferred band and takes the other if the ball is there, without a second check.
    /// When the ball overlaps both, LateUpdate therefore ends up back in the band it started from.
    /// </summary>
    private void PlaceAwayFromBall(bool preferBottom)
    {
        SetBand(preferBottom);
        if (OverlapsBall()) SetBand(!preferBottom);
    }

    private void SetBand(bool bottom)
    {
        if (Backing?.Rect is not { } rect) return;
        _atBottom = bottom;
        // Anchored to the middle of the top or bottom edge with a centred pivot, so the pill's
        // centre sits 178 units below the top or 150 above the bottom.
        var anchor = new Vector2(0.5f, bottom ? 0f : 1f);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(0f, bottom ? BottomBand : TopBand);
    }

    /// <summary>True when the ball's pixel, with a margin, falls inside the pill.</summary>
    public bool OverlapsBall()
    {
        if (Backing?.Rect is not { } rect || BallPixel() is not { } ball) return false;
        var r = rect.GetScreenRect();
        const float margin = 24f;
        // A pill spanning x 100 to 300 counts as covered for a ball between 76 and 324, so it
        // moves before the two touch.
        return ball.X > r.X - margin && ball.X < r.X + r.Width + margin && ball.Y > r.Y - margin && ball.Y < r.Y + r.Height + margin;
    }

    /// <summary>
    /// Null means there is no ball or no usable view, and OverlapsBall then reports no overlap. The
    /// first active view settles it: if the ball is behind that camera, later views aren't tried.
    /// </summary>
    private Vector2? BallPixel()
    {
        var ball = Shoot.share?._cachedTrans;
        if (ball is null) return null;
        foreach (var view in Views)
        {
            if (view is null || !view.IsActiveAndEnabled) continue;
            var p = view.WorldToScreenPoint(ball.Position);
            // Behind the camera: nowhere on screen.
            if (p.Z <= 0f) return null;
            return new Vector2(p.X, p.Y);
        }

        return null;
    }
}
