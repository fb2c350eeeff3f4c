using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Rendering;

/// <summary>A lit box of one colour standing in the scene, for the renderer's window tests.</summary>
internal static class TestBoxes
{
    public static SceneObject Add(string name, Vector3 centre, Vector3 size, Color color)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size);
        var o = new SceneObject(name);
        o.Node.Position = centre;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = b.Build(name);
        renderer.SharedMaterial = new Material("Diffuse", name) { Color = color };
        return o;
    }
}
