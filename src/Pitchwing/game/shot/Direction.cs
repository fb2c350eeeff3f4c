namespace Pitchwing.Shot;

/// <summary>The side a computer shot curves toward.</summary>
public enum Direction
{
    Left = 0,
    Right = 1,
    Both = 2,
}
