namespace Pitchwing.Presentation;

/// <summary>The sounds of the library, each loaded from its resource path.</summary>
public enum SOUND_NAME
{
    Shoot = 0,
    GoalKeeper_Catch = 1,
    Whistle = 2,
    Crowd_Goal = 3,
    Crowd_Out = 4,
    Button = 5,
    Ball_Hit_Bar = 6,
    Ball_Hit_Net = 7,
    Ball_Hit_Player_Wall = 8,
    Ball_Hit_Goal = 9,
    Ball_Hit_Goal_Extra = 10,
    BG_Crowd = 11,
    BG_Menu = 12,
    BG_Menu1 = 13,
    None = 14,
}
