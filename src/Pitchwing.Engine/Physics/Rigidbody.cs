namespace Pitchwing.Engine;

/// <summary>Makes an object move under physics.</summary>
public sealed class Rigidbody : Component
{
}
