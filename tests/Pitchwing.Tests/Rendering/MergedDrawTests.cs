/*
 * Checks how a MergedDraw on a rig's root takes in the mesh renderers below it, and when it draws
 * one or leaves it to draw itself. Every test opens a HeadlessHost before it builds the rig, then
 * reads the group from rig.Root. Two views of membership must agree: the group's Parts and Draws
 * on one side, each renderer's MergedInto on the other. The last test uses Parts to reach the
 * meshes and walks their Lighter chains.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Rendering;

public sealed class MergedDrawTests
{
    [Fact]
    public void APlayerIsOneGroupOfEveryBodyPartAndTheNumberStaysApart()
    {
        using var host = new HeadlessHost();
        var rig = HumanoidRig.Build(new HumanoidOptions { Number = 7 });
        var group = rig.Root.GetComponent<MergedDraw>()!;
        var renderers = new List<MeshRenderer>();
        // Inactive renderers are counted too, so the comparison with Parts.Count covers hidden
        // parts as well.
        rig.Root.GetComponentsInChildren(renderers, includeInactive: true);

        var number = rig.Root.Node.Find("ShirtNumber")!.SceneObject.GetComponent<MeshRenderer>()!;
        // One fewer than all the renderers: together with the checks below, the shirt number is
        // the single one left out.
        Assert.Equal(renderers.Count - 1, group.Parts.Count);
        Assert.All(renderers.Where(r => r != number), r => Assert.True(group.Draws(r), r.SceneObject.Name));
        Assert.False(group.Draws(number));
        Assert.Null(number.MergedInto);
    }

    [Fact]
    public void APartGivenAnotherMaterialIsDrawnOnItsOwn()
    {
        using var host = new HeadlessHost();
        var rig = HumanoidRig.Build();
        var group = rig.Root.GetComponent<MergedDraw>()!;
        var part = group.Parts[4];
        Assert.True(group.Draws(part));

        part.SharedMaterial = new Material("Diffuse", "painted");
        // Gather is not called between the swaps, so Draws has to go by the material the part
        // holds at that moment.
        Assert.False(group.Draws(part));
        part.SharedMaterial = rig.KitMaterial;
        Assert.True(group.Draws(part));
    }

    [Fact]
    public void ACopyDrawsItsOwnPartsAndADestroyedGroupLetsGoOfThem()
    {
        using var host = new HeadlessHost();
        var rig = HumanoidRig.Build();
        var original = rig.Root.GetComponent<MergedDraw>()!;
        var copyRoot = SceneObject.Instantiate(rig.Root);
        var copy = copyRoot.GetComponent<MergedDraw>()!;

        Assert.Equal(original.Parts.Count, copy.Parts.Count);
        // A copy that still pointed at the first rig's renderers would have the right count but
        // fail here.
        Assert.All(copy.Parts, p => Assert.True(p.SceneObject.Node.IsChildOf(copyRoot.Node)));
        Assert.All(copy.Parts, p => Assert.Same(copy, p.MergedInto));
        Assert.All(original.Parts, p => Assert.Same(original, p.MergedInto));

        // The list is copied because Parts must be empty after the destroy; checking Parts itself
        // would then pass over nothing.
        var parts = original.Parts.ToList();
        SceneObject.Destroy(original);
        host.Step();
        Assert.All(parts, p => Assert.Null(p.MergedInto));
        Assert.Empty(original.Parts);
    }

    [Fact]
    public void GatheringAgainReplacesThePartsAndMovesTheVersion()
    {
        using var host = new HeadlessHost();
        var rig = HumanoidRig.Build();
        var group = rig.Root.GetComponent<MergedDraw>()!;
        int version = group.Version;
        // No renderer in the rig uses this new material, so gathering by it must leave the group
        // empty and release the former parts.
        var other = new Material("Diffuse", "other");
        group.Gather(other);

        Assert.NotEqual(version, group.Version);
        Assert.Empty(group.Parts);
        // Looks at the root's direct children; one without a MeshRenderer yields null and passes.
        Assert.All(rig.Root.Node.Children, c => Assert.Null(c.SceneObject.GetComponent<MeshRenderer>()?.MergedInto));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryBodyPartHasTwoLighterCutsOfTheSameSize(bool goalkeeper)
    {
        using var host = new HeadlessHost();
        var rig = HumanoidRig.Build(new HumanoidOptions { Goalkeeper = goalkeeper, Seed = 3 });
        var group = rig.Root.GetComponent<MergedDraw>()!;
        var totals = new int[3];
        foreach (var part in group.Parts)
        {
            var mesh = part.Mesh!;
            var cut = mesh;
            // Starts at the largest int so that the full mesh, at depth 0, passes the comparison.
            int previous = int.MaxValue;
            for (int depth = 0; depth < 3; depth++)
            {
                Assert.NotNull(cut);
                // An equal count is allowed for a single part; the real saving is demanded of the
                // totals.
                Assert.True(cut.TriangleCount <= previous, $"{part.SceneObject.Name} cut {depth}: {cut.TriangleCount} after {previous}");
                previous = cut.TriangleCount;
                // The same shape: its box within a few millimetres (flatter rings cut a little inside the
                // round); a lower limb may reach further up inside the upper one, where it is hidden.
                Assert.InRange(Vector3.Distance(mesh.Bounds.Min, cut.Bounds.Min), 0f, 0.02f);
                var top = cut.Bounds.Max - mesh.Bounds.Max;
                Assert.InRange(new Vector2(top.X, top.Z).Length(), 0f, 0.02f);
                Assert.InRange(top.Y, -0.02f, 0.08f);
                Assert.Equal(cut.Vertices.Length, cut.Normals.Length);
                Assert.All(cut.Indices, i => Assert.InRange(i, 0, cut.Vertices.Length - 1));
                totals[depth] += cut.TriangleCount;
                cut = cut.Lighter!;
            }

            // After three rounds the chain must end: the full mesh and exactly two cuts.
            Assert.Null(cut);
        }

        // A player far off costs under half the triangles; one across the pitch under a quarter.
        Assert.True(totals[1] * 2 < totals[0], $"{totals[1]} of {totals[0]} triangles");
        // Multiplying avoids integer division: of 8000 full triangles, the second cut may keep at
        // most 1999.
        Assert.True(totals[2] * 4 < totals[0], $"{totals[2]} of {totals[0]} triangles");
    }
}
