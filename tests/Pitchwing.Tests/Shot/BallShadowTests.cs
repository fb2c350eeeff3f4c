/*
 * Kicks the ball in a match scene and checks for 40 frames that a separate blob shadow stays
 * beneath it on the grass while the shadow's caster follows the ball's height.
 */
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Shot;

public sealed class BallShadowTests
{
    [Theory]
    [InlineData(0f, 160f)]
    [InlineData(120f, 260f)]
    public void TheShadowFollowsTheBallOnTheGrassAndCastsFromItsHeight(float dx, float dy)
    {
        using var scene = new MatchScene();
        var shadow = scene.Shoot._ballShadow!;
        var caster = shadow.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShadowMode.Blob, caster.Shadow);
        // One blob only: the ball's own is handed to the shadow.
        Assert.Equal(ShadowMode.None, scene.Shoot.GetComponent<MeshRenderer>()!.Shadow);

        Assert.True(scene.Kick(dx, dy) >= 0);
        for (int i = 0; i < 40; i++)
        {
            scene.Host.Step();
            var ball = scene.Shoot.Node.Position;
            Assert.Equal(ball.X, shadow.Position.X, 3);
            Assert.Equal(ball.Z, shadow.Position.Z, 3);
            Assert.Equal(0.015f, shadow.Position.Y, 4);
            // The ball's underside is its centre minus the radius, floored at the shadow's own
            // height: a ball lying on the grass gives 0.015, not 0.
            float height = System.Math.Max(ball.Y - PitchDimensions.BallRadius, 0.015f);
            Assert.True(System.Math.Abs(height - caster.WorldBounds.Min.Y) < 0.01f, $"casts from {caster.WorldBounds.Min.Y}, ball bottom at {height}");
        }
    }
}
