namespace Pitchwing.Match;

/// <summary>How a shot ended, as the player is told.</summary>
public enum ShotOutcome
{
    Goal,
    Saved,
    Blocked,
    Post,
    Missed,
}

public static class ShotOutcomes
{
    public static string Word(ShotOutcome outcome) => outcome switch
    {
        ShotOutcome.Goal => "GOAL!",
        ShotOutcome.Saved => "SAVED",
        ShotOutcome.Blocked => "BLOCKED",
        ShotOutcome.Post => "POST",
        _ => "MISSED",
    };

    /// <summary>What the first thing the ball touched makes of a miss; null when that touch says nothing.</summary>
    public static ShotOutcome? FromTouch(string tag) => tag switch
    {
        "Player" => ShotOutcome.Saved,
        "Wall" => ShotOutcome.Blocked,
        "Post" => ShotOutcome.Post,
        _ => null,
    };
}
