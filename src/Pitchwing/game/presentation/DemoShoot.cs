using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Shot;

namespace Pitchwing.Presentation;

/// <summary>The turn driver: puts the ball, keeper, goal judge and camera back for the next turn.</summary>
public class DemoShoot : Component
{
    private static readonly RuntimeLocal<DemoShoot> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static DemoShoot? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    public int initialGKLevel;
    private bool _isWallKick;

    public bool IsWallKick
    {
        get => _isWallKick;
        set
        {
            _isWallKick = value;
            ApplyWall();
        }
    }

    protected override void Awake() => share = this;

    protected override void Start() => StartRoutine(ApplyInitialLevel());

    private System.Collections.IEnumerator ApplyInitialLevel()
    {
        yield return WaitForEndOfFrame.Instance;
        GoalKeeperLevel.share?.setLevel(initialGKLevel);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(share, this)) share = null;
    }

    public void Reset(bool shouldRandomNewPos)
    {
        var shoot = Shoot.share;
        if (shoot is not null)
        {
            if (shouldRandomNewPos) shoot.reset();
            else shoot.reset(shoot._ballPostitionX, shoot._ballPostitionZ);
        }

        SlowMotion.share?.reset();
        GoalKeeperHorizontalFly.share?.reset();
        GoalKeeper.share?.reset();
        GoalDetermine.share?.reset();
        ApplyWall();
        CameraManager.share?.reset();
    }

    // The wall follows this driver's flag and stands for the ball's current spot.
    private void ApplyWall()
    {
        var wall = Wall.share;
        if (wall is null) return;
        wall.IsWall = _isWallKick;
        if (_isWallKick && Shoot.share is { } shoot) wall.setWall(shoot._ball.Node.Position);
    }

    protected override void Update()
    {
        // R on the keyboard: a new turn on a new spot.
        if (Input.GetKeyDown(Key.R) && !GameOverUI.GameplayKeysBlocked) Reset(true);
    }

    public void OnClick_NewTurnRandomPosition() => Reset(true);

    public void OnClick_NewTurnSamePosition() => Reset(false);
}
