namespace Pitchwing.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (mass matters).</summary>
    Force,

    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse,

    /// <summary>Metres per second, added at once (mass ignored).</summary>
    VelocityChange,

    /// <summary>Metres per second squared, applied over the next physics step (mass ignored).</summary>
    Acceleration,
}

/// <summary>World axes along or about which a body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CollisionDetectionMode
{
    /// <summary>Contacts found at the end of each step only; fast thin objects may be missed.</summary>
    Discrete,

    /// <summary>
    /// The step is cut into sub-steps short enough that the body never moves more than half its
    /// smallest radius between contact checks while anything is near. Keeps bounces intact.
    /// </summary>
    Continuous,

    /// <summary>Jitter's own speculative contacts: no tunnelling, but the body stops dead instead of bouncing.</summary>
    ContinuousSpeculative,
}

/// <summary>How the friction or bounciness of two touching colliders is combined.</summary>
public enum PhysicsMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}
