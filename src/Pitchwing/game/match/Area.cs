namespace Pitchwing.Match;

/// <summary>Where a shot ended: a goal area, or <see cref="None"/> for a miss.</summary>
public enum Area
{
    Top = 0,
    Left = 1,
    Right = 2,
    Normal = 3,
    CornerLeft = 4,
    CornerRight = 5,
    None = 6,
}

/// <summary>The decision of a shot: goal or not, and where.</summary>
public delegate void GoalEvent(bool isGoal, Area area);
