namespace Pitchwing.Engine;

/// <summary>Shape of an object for contacts and ray casts.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
