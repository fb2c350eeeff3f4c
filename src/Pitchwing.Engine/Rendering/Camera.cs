using System.Numerics;

namespace Pitchwing.Engine;

public enum CameraClear { Sky, SolidColor, DepthOnly }

/// <summary>
/// A perspective camera looking along its node's +z. Its view and projection are the ones the
/// renderer draws with, so ray casts through pixels agree with the picture.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color BackgroundColor { get; set; } = new(0.3f, 0.5f, 0.8f);

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            var rs = RenderSystem.Of(Runtime.Current);
            foreach (var c in rs.Cameras)
            {
                if (c.IsActiveAndEnabled && c.SceneObject.CompareTag(MainCameraTag)) return c;
            }

            return null;
        }
    }

    private ScreenInfo ScreenInfo => SceneObject.Runtime.Screen;

    public float Aspect => ScreenInfo.Width / (float)ScreenInfo.Height;

    /// <summary>World → camera space: x right, y up, z forward (distance in front of the camera).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var node = Node;
            var rotation = node.Rotation;
            var position = node.Position;
            return Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));
        }
    }

    /// <summary>Camera space → clip space with depth in [−1, 1] and w = z (left-handed).</summary>
    public Matrix4x4 Projection
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * Angles.Deg2Rad * 0.5f);
            float n = NearClip, fa = FarClip;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2f * fa * n / (fa - n), 0);
        }
    }

    /// <summary>Screen pixel of a world point (origin bottom-left); z is the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCamera);
        var clip = Vector4.Transform(new Vector4(cam, 1f), Projection);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, cam.Z);
        float ndcX = clip.X / clip.W, ndcY = clip.Y / clip.W;
        return new Vector3((ndcX * 0.5f + 0.5f) * ScreenInfo.Width, (ndcY * 0.5f + 0.5f) * ScreenInfo.Height, cam.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin bottom-left, y up).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        float ndcX = pixel.X / ScreenInfo.Width * 2f - 1f;
        float ndcY = pixel.Y / ScreenInfo.Height * 2f - 1f;
        float tanHalf = MathF.Tan(FieldOfView * Angles.Deg2Rad * 0.5f);
        var local = new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1f);
        var direction = Vector3.Normalize(Vector3.Transform(local, Node.Rotation));
        var origin = Node.Position + direction * (NearClip / Vector3.Dot(direction, Node.Forward));
        return new Ray(origin, direction);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float along = screen.Z / MathF.Max(1e-6f, Vector3.Dot(ray.Direction, Node.Forward));
        return Node.Position + ray.Direction * along;
    }
}
