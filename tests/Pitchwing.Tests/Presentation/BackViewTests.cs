/*
 * Checks that the back camera has a clear view of the ball, the keeper and the wall. The test sets
 * up a wall kick at a given spot, switches to the back view and draws a line from the camera to
 * each target point. Opaque renderers that the camera draws are tried against those lines, first
 * by bounding box and then triangle by triangle, and a hit fails the test. The parent-chain
 * helpers leave out the targets' own meshes.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Presentation;

public sealed class BackViewTests
{
    [Theory]
    [InlineData(540, 960, 0f, -20f)]
    [InlineData(540, 960, -14f, -17f)]
    [InlineData(1280, 720, 12f, -29f)]
    [InlineData(800, 800, -6f, -24f)]
    public void BackCameraSeesBallKeeperAndWallWithNothingOpaqueBetween(int width, int height, float x, float z)
    {
        using var scene = new MatchScene(width, height);
        DemoShoot.share!.IsWallKick = true;
        scene.Shoot.reset(x, z);
        // The ball has to be placed first, because the wall is set from the ball's position.
        Wall.share!.setWall(scene.Shoot.Node.Position);
        CameraManager.share!.reset();
        SwitchCamera.share!.IsFront = false;
        scene.Host.Step();

        var back = CameraManager.share._cameraBack!.GetComponent<Camera>()!;
        Assert.True(back.IsActiveAndEnabled);
        var eye = back.Node.Position;
        var keeper = GoalKeeper.share!.SceneObject.Node;
        var targets = new List<Vector3> { scene.Shoot.Node.Position, keeper.Position + new Vector3(0f, 0.3f, 0f), keeper.Position + new Vector3(0f, 1.5f, 0f) };
        foreach (var body in Wall.share._bodies)
        {
            if (body.ActiveInHierarchy) targets.Add(body.Node.Position + new Vector3(0f, 1f, 0f));
        }

        // Three targets exist without the wall, so a fourth proves that at least one body is
        // active; otherwise the wall part would pass with nothing checked.
        Assert.True(targets.Count > 3, "the wall stands for this spot");
        var renderers = new List<MeshRenderer>();
        scene.Runtime.FindObjectsOfType(renderers);
        foreach (var r in renderers)
        {
            if (!r.Enabled || !r.SceneObject.ActiveInHierarchy) continue;
            if ((back.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            // A renderer without a material does not match this pattern and so counts as opaque.
            if (r.SharedMaterial is { IsTransparent: true }) continue;
            // The target points belong to these bodies, whose own triangles could cut the line
            // just short of its end.
            if (IsPartOf(r.Node, keeper) || IsPartOf(r.Node, scene.Shoot.Node) || IsPartOfAny(r.Node, Wall.share._bodies)) continue;
            if (r.Mesh is not { } mesh) continue;
            foreach (var target in targets)
            {
                if (!SegmentHits(r.WorldBounds, eye, target)) continue;
                Assert.False(SegmentHitsMesh(mesh, r.Node.LocalToWorld, eye, target), $"{r.SceneObject.Name} stands between the back camera and {target}");
            }
        }
    }

    private static bool IsPartOf(Node node, Node root)
    {
        for (var n = node; n is not null; n = n.Parent) if (ReferenceEquals(n, root)) return true;
        return false;
    }

    private static bool IsPartOfAny(Node node, List<SceneObject> roots)
    {
        foreach (var root in roots) if (IsPartOf(node, root.Node)) return true;
        return false;
    }

    private static bool SegmentHitsMesh(Mesh mesh, Matrix4x4 toWorld, Vector3 from, Vector3 to)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var d = to - from;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = Vector3.Transform(v[idx[i]], toWorld);
            var e1 = Vector3.Transform(v[idx[i + 1]], toWorld) - a;
            var e2 = Vector3.Transform(v[idx[i + 2]], toWorld) - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            // Dividing by det here scales u, w and t at once. The sign of det is not tested, so a
            // triangle blocks the view from either side.
            var s = (from - a) / det;
            float u = Vector3.Dot(s, p);
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(d, q);
            if (w < 0f || u + w > 1f) continue;
            float t = Vector3.Dot(e2, q);
            // t is the fraction of the way from eye to target: a hit at 0.5 blocks the view, one
            // at 1.2 lies beyond the target and does not.
            if (t > 0f && t < 1f) return true;
        }

        return false;
    }

    // Slab test of the segment against the box, with the box shrunk a hair so a flat pitch at y = 0 never counts.
    private static bool SegmentHits(Bounds box, Vector3 from, Vector3 to)
    {
        var min = box.Min + new Vector3(1e-3f);
        var max = box.Max - new Vector3(1e-3f);
        float t0 = 0f, t1 = 1f;
        var d = to - from;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = from[axis], dir = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }

            float a = (lo - o) / dir, b = (hi - o) / dir;
            // Sorted, a is the entry and b the exit whichever way the segment runs: from 10 to 0
            // against a slab of 2 to 4, a = 0.8 and b = 0.6 change places.
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }

        return true;
    }
}
