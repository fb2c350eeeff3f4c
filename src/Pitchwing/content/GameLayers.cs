using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>The football layers: what cameras cull and ray casts skip.</summary>
public static class GameLayers
{
    public const int Ball = 8;
    public const int Player = 9;
    public const int Goalkeeper = 10;
    public const int Goal = 11;
    public const int Net = 12;
    public const int Pitch = 13;
    public const int Wall = 14;
    public const int Stadium = 15;
    public const int Trigger = 16;

    /// <summary>Stadium parts between the goal and the camera behind it, which that camera skips.</summary>
    public const int BehindGoal = 17;

    /// <summary>Gives the engine the layers' names (the same every time, so calling it again is harmless).</summary>
    public static void Register()
    {
        Layers.SetName(Ball, "Ball");
        Layers.SetName(Player, "Player");
        Layers.SetName(Goalkeeper, "Goalkeeper");
        Layers.SetName(Goal, "Goal");
        Layers.SetName(Net, "Net");
        Layers.SetName(Pitch, "Pitch");
        Layers.SetName(Wall, "Wall");
        Layers.SetName(Stadium, "Stadium");
        Layers.SetName(Trigger, "Trigger");
        Layers.SetName(BehindGoal, "BehindGoal");
    }
}
