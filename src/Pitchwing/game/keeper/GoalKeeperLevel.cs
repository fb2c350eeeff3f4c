/*
 * Turns a level number into the keeper's settings. setLevel looks the level up in _levels and
 * hands its values on: a delay factor to GoalKeeper, the fly distance to GoalKeeperHorizontalFly,
 * controllers to the animators of keeper and clone, and the entry itself to EventChangeLevel, from
 * which GoalKeeperRootMotion takes the step speed. GoalKeeperHorizontalFly.IsAIControl moves
 * between the human level and the remembered one, and SettinggGkLevel passes on a level chosen in
 * the scene.
 */
using Pitchwing.Engine;

namespace Pitchwing.Keeper;

/// <summary>One goalkeeper level: responsiveness (informative), side-step speed and extra dive reach.</summary>
public sealed class LevelGK(float responsive, float flyDistance, float moveSpeed)
{
    public float _responsive = responsive;
    public float _moveSpeed = moveSpeed;
    public float _flyDistance = flyDistance;
}

/// <summary>The goalkeeper's fourteen levels; level 13 is the human-controlled keeper.</summary>
public class GoalKeeperLevel : Component
{
    public const int HumanLevel = 13;

    private static readonly RuntimeLocal<GoalKeeperLevel> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static GoalKeeperLevel? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    /// <summary>Raised after every successful level change.</summary>
    private static readonly RuntimeEvent<Action<LevelGK, int>> EventChangeLevelHandlers = new(delegate { });
    public static event Action<LevelGK, int> EventChangeLevel { add => EventChangeLevelHandlers.Add(value); remove => EventChangeLevelHandlers.Remove(value); }

    public LevelGK[] _levels = CreateTable();
    public AnimatorController[] _animatorControllers = [];
    public AnimatorController[] _animatorControllerClones = [];
    public Animator? _animator;
    public Animator? _animatorClone;
    public int _level;
    /// <summary>
    /// The level held before the latest change, except that leaving HumanLevel does not overwrite
    /// it. Going 3, 5, 13 leaves 5 here, and returning to 5 keeps it at 5.
    /// </summary>
    public int _previousLevel;

    protected override void Awake()
    {
        share = this;
        _level = 0;
        _previousLevel = 0;
    }

    protected override void Start() => _animatorClone ??= GoalKeeperClone.share?.GetComponent<Animator>();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(share, this)) share = null;
    }

    /// <summary>
    /// The index is the level, so the order matters. Fly distance and step speed never fall from
    /// level 0 to 12; the last entry, for the human, has the fly distance of level 2 and the step
    /// speed of level 8.
    /// </summary>
    public static LevelGK[] CreateTable() =>
    [
        new(1.2f, 0.5f, 0.2f),
        new(1.5f, 0.9f, 0.5f),
        new(1.8f, 1.1f, 0.8f),
        new(2.1f, 1.2f, 1.1f),
        new(2.4f, 1.3f, 1.4f),
        new(2.7f, 1.4f, 1.7f),
        new(3.0f, 1.5f, 2.0f),
        new(3.0f, 1.6f, 2.3f),
        new(3.2f, 1.7f, 2.6f),
        new(3.4f, 1.8f, 2.9f),
        new(3.6f, 1.9f, 3.0f),
        new(3.8f, 2.0f, 3.0f),
        new(4.0f, 2.1f, 3.0f),
        new(3.0f, 1.1f, 2.6f),
    ];

    /// <summary>
    /// With the default table this is 13, the human level itself; the strongest computer level is
    /// one lower.
    /// </summary>
    public int getMaxLevel() => _levels.Length - 1;

    public LevelGK? getLevelGK(int level)
    {
        if (level < 0 || level >= _levels.Length)
        {
            Log.Warning("Level " + level + " excceed tha max level : " + _levels.Length);
            return null;
        }

        return _levels[level];
    }

    public void setLevel(int level)
    {
        Log.Info("Level value setting" + level);
        if (level < 0)
        {
            Log.Error("Level " + level + " is below 0; the level stays " + _level);
            return;
        }

        // The lookup comes before any write, so a level past the table changes nothing and raises
        // no event.
        var entry = getLevelGK(level);
        if (entry is null) return;
        if (_level != HumanLevel) _previousLevel = _level;
        _level = level;

        var keeper = GoalKeeper.share;
        float delay = level switch { 0 => 0.3f, 1 => 0.7f, _ => 1f };
        if (keeper is not null) keeper._delayFactor = delay;
        if (level > 1) Log.Info("1 delay Factor is setting.");

        GoalKeeperHorizontalFly.share?.setFlyDistance(entry._flyDistance);
        // Keeper and clone change controller together, since the dive is measured on the clone. A
        // level beyond either array leaves that animator's controller as it is.
        if (_animator is not null && level < _animatorControllers.Length) _animator.Controller = _animatorControllers[level];
        var clone = _animatorClone ?? GoalKeeperClone.share?.GetComponent<Animator>();
        if (clone is not null && level < _animatorControllerClones.Length) clone.Controller = _animatorControllerClones[level];
        EventChangeLevelHandlers.Raise(entry, level);
    }

    public void setGKControlByHuman() => setLevel(HumanLevel);

    public void setGKPreviousLevel() => setLevel(_previousLevel);
}

/// <summary>Lets a scene control with an integer argument choose the keeper's level.</summary>
public class SettinggGkLevel : Component
{
    public void settingGKlevelValue(int val) => GoalKeeperLevel.share?.setLevel(val);
}
