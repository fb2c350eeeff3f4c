namespace Pitchwing.Content;

/// <summary>
/// Sizes of the pitch and goal in metres. The goal line is z = 0 with the field toward −z;
/// the goal mouth is centred on x = 0.
/// </summary>
public static class PitchDimensions
{
    public const float Length = 105f;
    public const float Width = 68f;
    public const float HalfWidth = Width * 0.5f;
    public const float LineWidth = 0.12f;

    public const float GoalWidth = 7.32f;
    public const float GoalHeight = 2.44f;
    public const float GoalDepth = 2f;
    public const float PostThickness = 0.12f;

    /// <summary>x of a post's centre: the inner edges are at ±GoalWidth / 2.</summary>
    public const float PostCentreX = GoalWidth * 0.5f + PostThickness * 0.5f;

    /// <summary>y of the bar's centre: its underside is at GoalHeight.</summary>
    public const float BarCentreY = GoalHeight + PostThickness * 0.5f;

    public const float GoalAreaDepth = 5.5f;
    public const float PenaltyAreaDepth = 16.5f;
    public const float PenaltySpotDistance = 11f;
    public const float CircleRadius = 9.15f;
    public const float CornerArcRadius = 1f;

    /// <summary>Grass reaches this far past the touchlines and goal lines.</summary>
    public const float RunOffSides = 11f;
    public const float RunOffEnds = 9f;

    public const float BallRadius = 0.11f;
}
