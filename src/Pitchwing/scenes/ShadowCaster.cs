using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;

namespace Pitchwing.Scenes;

/// <summary>
/// The ball's shadow, placed on the grass under the ball by the shot controller. The renderer sizes
/// and fades a blob by the height of what casts it, so this caster's one point rides at the
/// ball's height above the spot; the point itself draws nothing.
/// </summary>
public sealed class ShadowCaster : Component
{
    public Node? Ball { get; set; }

    public static SceneObject Create(Node parent, Node ball, float radius)
    {
        var o = new SceneObject("BallShadow");
        o.Node.SetParent(parent, keepWorldPlacement: false);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = ContentMeshes.Load(ContentMeshes.ShadowPoint);
        renderer.SharedMaterial = new Material("Unlit/Color", "BallShadow");
        renderer.Shadow = ShadowMode.Blob;
        renderer.ShadowRadius = radius;
        o.AddComponent<ShadowCaster>().Ball = ball;
        return o;
    }

    protected override void LateUpdate()
    {
        if (Ball is null) return;
        // The shot controller places it every physics step, before the step moves the ball; catch up for the picture.
        var ball = Ball.Position;
        Node.Position = new Vector3(ball.X, Node.Position.Y, ball.Z);
        float lift = MathF.Max(Ball.Position.Y - PitchDimensions.BallRadius - Node.Position.Y, 1e-4f);
        Node.LocalScale = new Vector3(1f, lift, 1f);
    }
}
