/*
 * Turns the ball's path after a kick into one result per shot. The kick event runs eventShoot,
 * which clears the timers and sets _goalCheck; Update then compares the ball's position with the
 * previous frame's until Goal or Miss clears the flag. A hitPole call in between changes how a
 * later goal is classed. Goal and Miss update GameManager first, then LastArea, and raise
 * EventFinishShoot last, so listeners see the finished state. Calling reset stops the watch
 * without a result.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Shot;

namespace Pitchwing.Match;

/// <summary>
/// Watches the ball from the kick and decides exactly once per shot: a goal (and its area) the
/// first frame the ball's centre is inside the goal box, or a miss when one of three one-second
/// timers runs out. Shows the goal icon, flashes the high-score areas and scores or takes a life.
/// </summary>
public class GoalDetermine : Component
{
    private const float FlashAlpha = 50f / 255f;

    private static readonly RuntimeLocal<GoalDetermine> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static GoalDetermine? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    /// <summary>Raised exactly once per watched shot.</summary>
    private static readonly RuntimeEvent<GoalEvent> EventFinishShootHandlers = new(delegate { });
    public static event GoalEvent EventFinishShoot { add => EventFinishShootHandlers.Add(value); remove => EventFinishShootHandlers.Remove(value); }

    public SceneObject? _goalSuccessIcon;
    /// <summary>
    /// True while a shot is undecided; Update and hitPole do nothing without it.
    /// </summary>
    public bool _goalCheck;
    public Node? _ball;
    public Rigidbody? _ballBody;
    public Node? _pointLeft, _pointRight, _pointUp, _pointDown, _pointBack;
    public Renderer? _areaTop, _areaCornerLeft, _areaCornerRight, _areaLeft, _areaRight;
    public Renderer? _effectTop, _effectLeft, _effectCornerLeft, _effectCornerRight, _effectRight;
    public Node? _poleLeft, _poleRight;
    public Material? _matCenter;
    public Texture2D? _centerNormal, _centerCritical;
    public Area _poleArea = Area.None;
    /// <summary>
    /// Goals counted towards the next bonus life; a miss leaves the count as it is.
    /// </summary>
    public int lifeCount;
    public Vector3 _contactPointWithPole;
    public Vector3 _posPrev, _posCur;
    /// <summary>
    /// Seconds gathered towards a miss: _count1 past the goal line but outside the box, _count2 not
    /// advancing towards the line, _count3 too far to the side.
    /// </summary>
    public float _count1, _count2, _count3;
    public float _distance;

    /// <summary>The area of the last decided goal, or None after a miss.</summary>
    public Area LastArea { get; private set; } = Area.None;

    protected override void Awake()
    {
        share = this;
        _goalSuccessIcon?.SetActive(false);
    }

    /// <summary>
    /// Takes the ball from Shoot when there is one; while _ball is null Update returns early, so no
    /// shot is decided.
    /// </summary>
    protected override void Start()
    {
        if (Shoot.share is { } shoot)
        {
            _ball = shoot.Node;
            _ballBody = shoot._ball;
        }

        Shoot.EventShoot += eventShoot;
    }

    protected override void OnDestroy()
    {
        Shoot.EventShoot -= eventShoot;
        if (ReferenceEquals(share, this)) share = null;
    }

    public void eventShoot()
    {
        _count1 = _count2 = _count3 = 0f;
        _goalCheck = true;
        // Both positions start at the kick spot, so the first frame's movement isn't measured from
        // where the last shot ended.
        if (_ball is not null) _posPrev = _posCur = _ball.Position;
        _poleArea = Area.None;
    }

    /// <summary>
    /// Keeps only the latest touch of the watched shot; eventShoot clears it again for the next
    /// one.
    /// </summary>
    public void hitPole(Area poleArea, Vector3 contactPoint)
    {
        if (!_goalCheck) return;
        _contactPointWithPole = contactPoint;
        _poleArea = poleArea;
    }

    public virtual void reset()
    {
        _goalCheck = false;
        GameManager.instance?.enablingRefreshingButton();
    }

    protected override void Update()
    {
        if (!_goalCheck || _ball is null) return;

        _posPrev = _posCur;
        _posCur = _ball.Position;
        float x = _posCur.X, y = _posCur.Y, z = _posCur.Z;
        float dt = GameTime.DeltaTime;

        if (z >= LineZ)
        {
            // Each missing marker falls back to a fixed edge: x from -3.66 to 3.66, y from 0 to
            // 2.44, z from the line at 0 to 2. With those, a ball at (3.7, 1, 1) is outside
            // although it has crossed the line.
            bool inside = z <= Coordinate(_pointBack, 2f, p => p.Z)
                && x < Coordinate(_pointRight, 3.66f, p => p.X)
                && x > Coordinate(_pointLeft, -3.66f, p => p.X)
                && y < Coordinate(_pointUp, 2.44f, p => p.Y)
                && y > 0f;
            if (inside)
            {
                Goal();
                return;
            }

            // Adds up over the whole shot, so a ball beyond the line has one second in total to
            // get into the box, even if it bounces back out in between.
            _count1 += dt;
            if (_count1 > 1f) Miss("EVent Finishing in Goal Success2");
            return;
        }

        // Short of the line and not gaining on it: a ball that stands still counts the same as one
        // rolling back.
        if (z <= _posPrev.Z)
        {
            _count2 += dt;
            if (_count2 > 1f) Miss("EVent Finishing in Goal Success4");
            return;
        }

        // Any frame of progress restarts this timer, so only an unbroken second without progress
        // is a miss.
        _count2 = 0f;
        float speedSquared = _ballBody?.Velocity.LengthSquared() ?? 0f;
        // The slower the ball, the narrower the strip around x = 0 where it is left alone. At
        // speed 1 (squared 1) the limit is 4, so x = 5 is wide; at speed 3 (squared 9) the limit
        // is 10 and x = 5 is still fine.
        _distance = speedSquared < 0.3f ? 0f : speedSquared < 2f ? 4f : 10f;
        if (MathF.Abs(x) <= _distance)
        {
            _count3 = 0f;
        }
        else if (MathF.Abs(x) > MathF.Abs(_posPrev.X) || speedSquared < 0.3f)
        {
            // Wide time counts only while the ball drifts further out or has nearly stopped; a
            // ball curling back in resets it.
            _count3 += dt;
            if (_count3 > 1f) Miss("EVent Finishing in Goal Success3");
        }
        else
        {
            _count3 = 0f;
        }
    }

    private float LineZ => Coordinate(_pointDown, 0f, p => p.Z);

    private static float Coordinate(Node? marker, float fallback, Func<Vector3, float> axis) =>
        marker is null ? fallback : axis(marker.Position);

    private void Goal()
    {
        _count1 = 0f;
        _goalCheck = false;

        Area area;
        Vector3 iconPosition;
        // A recorded pole touch overrides the area boxes: the goal is classed as CornerLeft
        // whichever pole was hit, and the icon appears at the contact point instead of at the
        // ball.
        if (_poleArea != Area.None)
        {
            area = Area.CornerLeft;
            iconPosition = _contactPointWithPole;
        }
        else
        {
            iconPosition = _posCur;
            // The first box that contains the ball wins, so the order settles any overlap; a ball
            // in none of them is a Normal goal.
            area = Contains(_areaTop, _posCur) ? Area.Top
                : Contains(_areaLeft, _posCur) ? Area.Left
                : Contains(_areaRight, _posCur) ? Area.Right
                : Contains(_areaCornerLeft, _posCur) ? Area.CornerLeft
                : Contains(_areaCornerRight, _posCur) ? Area.CornerRight
                : Area.Normal;
        }

        setGoalSuccesIcon(area, iconPosition);
        var manager = GameManager.instance;
        manager?.setScore(1);
        lifeCount += 1;
        manager?.checkLifeBonusText();
        // Every second goal earns a life: the first leaves the count at 1, the second makes it 2,
        // which resets it to 0 and calls increaseLife.
        if (lifeCount == 2)
        {
            lifeCount = 0;
            manager?.increaseLife();
        }

        LastArea = area;
        Log.Info("EVent Finishing in Goal Success");
        EventFinishShootHandlers.Raise(true, area);
    }

    /// <summary>
    /// The log line tells which timer ran out: Success2 past the line, Success4 no progress,
    /// Success3 too wide.
    /// </summary>
    private void Miss(string logLine)
    {
        _goalCheck = false;
        Log.Info(logLine);
        var manager = GameManager.instance;
        if (manager is not null)
        {
            int left = manager.lifeLost();
            if (left == 0) manager.showGameOver();
        }

        LastArea = Area.None;
        EventFinishShootHandlers.Raise(false, Area.None);
    }

    private static bool Contains(Renderer? area, Vector3 point) => area is not null && area.WorldBounds.Contains(point);

    public void setGoalSuccesIcon(Area area, Vector3 position)
    {
        if (_goalSuccessIcon is null) return;
        _goalSuccessIcon.SetActive(true);
        var icon = _goalSuccessIcon.Node;
        icon.Position = position;
        if (_matCenter is not null)
        {
            _matCenter.MainTexture = area is Area.None or Area.Normal ? _centerNormal : _centerCritical;
        }

        icon.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        // Drops a scale tween left from an earlier goal, whose completion would otherwise hide the
        // icon too soon.
        Tween.Cancel(icon);
        Tween.Scale(icon, new Vector3(0.9f, 0.9f, 1f), 1f).SetEase(Ease.Linear).SetOnComplete(animationFinished);
        onUpdateColor(0.5f);
        Tween.Cancel(this);
        // Half a second of fading in, then complete1 fades out for another half, so the icon is
        // transparent just as the one-second scale tween hides it.
        Tween.Value(0.5f, 1f, 0.5f, onUpdateColor, this).SetEase(Ease.InCubic).SetOnComplete(complete1);
        flashingHighScoreAreas();
    }

    public void onUpdateColor(float value)
    {
        if (_matCenter is null) return;
        _matCenter.SetColor(Material.TintColorProperty, _matCenter.GetColor(Material.TintColorProperty).WithAlpha(value));
    }

    public void complete1() => Tween.Value(1f, 0f, 0.5f, onUpdateColor, this).SetEase(Ease.OutCubic);

    public void animationFinished() => _goalSuccessIcon?.SetActive(false);

    public void flashingHighScoreAreas()
    {
        SetEffectsEnabled(true);
        SetTintAlpha(_effectTop, FlashAlpha);
        SetTintAlpha(_effectCornerLeft, FlashAlpha);
        // The glow holds for 0.5 seconds and fades over 1.5, so the effects are switched off about
        // two seconds after the goal.
        Tween.Value(FlashAlpha, 0f, 1.5f, onUpdateFlashing, _effectTop ?? (object)this).SetDelay(0.5f).SetEase(Ease.Linear).SetOnComplete(completeFlashing);
    }

    public void onUpdateFlashing(float value)
    {
        SetTintAlpha(_effectTop, value);
        SetTintAlpha(_effectCornerLeft, FlashAlpha);
    }

    public void completeFlashing() => SetEffectsEnabled(false);

    private void SetEffectsEnabled(bool enabled)
    {
        if (_effectTop is not null) _effectTop.Enabled = enabled;
        if (_effectLeft is not null) _effectLeft.Enabled = enabled;
        if (_effectRight is not null) _effectRight.Enabled = enabled;
        if (_effectCornerLeft is not null) _effectCornerLeft.Enabled = enabled;
        if (_effectCornerRight is not null) _effectCornerRight.Enabled = enabled;
    }

    private static void SetTintAlpha(Renderer? renderer, float alpha)
    {
        var material = renderer?.SharedMaterial;
        if (material is null) return;
        material.SetColor(Material.TintColorProperty, material.GetColor(Material.TintColorProperty).WithAlpha(alpha));
    }
}
