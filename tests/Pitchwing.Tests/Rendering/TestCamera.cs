using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Rendering;

/// <summary>A 60° camera clearing to a plain colour, looking from one point at another.</summary>
internal static class TestCamera
{
    public static SceneObject LookingAt(Vector3 position, Vector3 target)
    {
        var o = new SceneObject("cam");
        o.Node.Position = position;
        o.Node.LookAt(target);
        var camera = o.AddComponent<Camera>();
        camera.Clear = CameraClear.SolidColor;
        camera.FieldOfView = 60f;
        return o;
    }
}
