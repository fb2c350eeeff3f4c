using System.Numerics;
using Pitchwing.Desktop.Rendering;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Rendering;

/// <summary>The rows the sky is drawn in: below them it would show nothing but the ground colour.</summary>
public sealed class SkyRowsTests
{
    private const int Height = 960;

    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(12f, 60f)]
    [InlineData(25f, 75f)]
    public void BelowTheLowestSkyRowEveryDirectionIsWellUnderTheHorizon(float pitchDown, float fov)
    {
        using var host = new HeadlessHost();
        var (clipToWorld, eye, far) = View(pitchDown, fov);
        int bottom = SceneRenderer.SkyBottomRow(clipToWorld, eye, far, Height);
        // A level or lowered camera leaves a good part of the screen out.
        Assert.InRange(bottom, Height / 10, Height - 1);

        // The sky's own sum: the ground colour is reached an eighth below the horizon.
        float ndcY = (bottom + 0.5f) / Height * 2f - 1f;
        foreach (float x in new[] { -1f, 0f, 1f })
        {
            for (float y = -1f; y <= ndcY; y += 0.05f) Assert.True(DirectionY(clipToWorld, eye, x, y) <= -0.125f, $"({x}, {y})");
        }
    }

    [Theory]
    [InlineData(-8f, 40f)]
    [InlineData(-70f, 60f)]
    public void ACameraLookingUpDrawsTheWholeSky(float pitchDown, float fov)
    {
        using var host = new HeadlessHost();
        var (clipToWorld, eye, far) = View(pitchDown, fov);
        Assert.Equal(0, SceneRenderer.SkyBottomRow(clipToWorld, eye, far, Height));
    }

    private static (Matrix4x4 ClipToWorld, Vector3 Eye, float Far) View(float pitchDown, float fov)
    {
        var o = new SceneObject("cam");
        o.Node.Position = new Vector3(0f, 1.6f, -20f);
        o.Node.Rotation = Angles.FromEuler(pitchDown, 0f, 0f);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = fov;
        Assert.True(Matrix4x4.Invert(camera.WorldToCamera * camera.Projection, out var clipToWorld));
        return (clipToWorld, o.Node.Position, camera.FarClip);
    }

    private static float DirectionY(Matrix4x4 clipToWorld, Vector3 eye, float x, float y)
    {
        var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), clipToWorld);
        return Vector3.Normalize(new Vector3(far.X, far.Y, far.Z) / far.W - eye).Y;
    }
}
