namespace Pitchwing.Engine;

/// <summary>Surface of a collider: friction and bounce. Shared between colliders; changes apply to new contacts.</summary>
public sealed class PhysicsMaterial
{
    private float _friction = 0.6f;
    private float _bounciness;

    public PhysicsMaterial(string name = "material") => Name = name;

    public PhysicsMaterial(string name, float friction, float bounciness) : this(name)
    {
        Friction = friction;
        Bounciness = bounciness;
    }

    /// <summary>Used by colliders that have no material of their own.</summary>
    public static PhysicsMaterial Default { get; } = new("Default");

    public string Name { get; set; }

    /// <summary>Coulomb friction coefficient, 0 or more. The solver has one coefficient for sliding and sticking.</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Restitution, 0 (dead) to 1 (no energy lost).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;
    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    /// <summary>The value used for a pair; the higher-ranked combine mode of the two wins (Maximum, Multiply, Minimum, Average).</summary>
    public static float Combine(float a, PhysicsMaterialCombine modeA, float b, PhysicsMaterialCombine modeB)
    {
        var mode = (PhysicsMaterialCombine)Math.Max((int)modeA, (int)modeB);
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => Math.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => Math.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    public override string ToString() => Name;
}
