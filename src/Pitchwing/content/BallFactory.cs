using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>Makes the match ball: mesh, skin, blob shadow, collider, body and a trail.</summary>
public static class BallFactory
{
    public const float Mass = 0.43f;

    /// <summary>
    /// A ball object tagged "Ball". Its trail is there but shows nothing until its
    /// <see cref="TrailRenderer.Time"/> is set above zero.
    /// </summary>
    public static SceneObject Create(int skin = 0, Node? parent = null)
    {
        if (!BallSkins.IsValid(skin)) skin = 0;
        var ball = new SceneObject("Ball") { Tag = ContentTags.Ball };
        if (parent is not null) ball.Node.SetParent(parent, false);

        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.Mesh = ContentMeshes.Load(ContentMeshes.Ball);
        renderer.SharedMaterial = BallSkins.CreateMaterial(skin);
        renderer.Shadow = ShadowMode.Blob;
        renderer.ShadowRadius = PitchDimensions.BallRadius * 1.3f;

        var collider = ball.AddComponent<SphereCollider>();
        collider.Radius = PitchDimensions.BallRadius;
        collider.Material = ContentPhysics.Ball;

        var body = ball.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.ContinuousDetection = true;

        var trail = ball.AddComponent<TrailRenderer>();
        trail.Time = 0f;
        trail.StartWidth = PitchDimensions.BallRadius * 1.6f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.55f);
        trail.EndColor = new Color(1f, 1f, 1f, 0f);
        trail.SharedMaterial = new Material("Transparent/Diffuse", "BallTrail");
        return ball;
    }
}

/// <summary>Surfaces of the generated objects.</summary>
public static class ContentPhysics
{
    /// <summary>Grass: the ball rolls and bounces a little.</summary>
    public static PhysicsMaterial Grass { get; } = new("Grass", 0.55f, 0.45f);

    /// <summary>Posts and bar: hard and lively.</summary>
    public static PhysicsMaterial Post { get; } = new("Post", 0.25f, 0.7f);

    /// <summary>Net: soaks the ball up.</summary>
    public static PhysicsMaterial Net { get; } = new("Net", 0.9f, 0.05f)
    {
        FrictionCombine = PhysicsMaterialCombine.Maximum,
        BounceCombine = PhysicsMaterialCombine.Minimum,
    };

    public static PhysicsMaterial Ball { get; } = new("Ball", 0.5f, 0.65f);

    public static PhysicsMaterial Boards { get; } = new("Boards", 0.4f, 0.35f);
}
