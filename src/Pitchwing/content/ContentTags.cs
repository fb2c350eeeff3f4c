namespace Pitchwing.Content;

/// <summary>Tags the generated scene objects carry; game code compares contacts against these.</summary>
public static class ContentTags
{
    public const string Net = "Net";
    public const string Post = "Post";
    public const string Ground = "Ground";
    public const string Ball = "Ball";
    public const string Player = "Player";
    public const string Wall = "Wall";
}
