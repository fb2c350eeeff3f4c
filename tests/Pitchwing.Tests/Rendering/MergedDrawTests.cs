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
        rig.Root.GetComponentsInChildren(renderers, includeInactive: true);

        var number = rig.Root.Node.Find("ShirtNumber")!.SceneObject.GetComponent<MeshRenderer>()!;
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
        Assert.All(copy.Parts, p => Assert.True(p.SceneObject.Node.IsChildOf(copyRoot.Node)));
        Assert.All(copy.Parts, p => Assert.Same(copy, p.MergedInto));
        Assert.All(original.Parts, p => Assert.Same(original, p.MergedInto));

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
        var other = new Material("Diffuse", "other");
        group.Gather(other);

        Assert.NotEqual(version, group.Version);
        Assert.Empty(group.Parts);
        Assert.All(rig.Root.Node.Children, c => Assert.Null(c.SceneObject.GetComponent<MeshRenderer>()?.MergedInto));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryBodyPartHasALighterCutOfTheSameSizeAndNoneOfItsOwn(bool goalkeeper)
    {
        using var host = new HeadlessHost();
        var rig = HumanoidRig.Build(new HumanoidOptions { Goalkeeper = goalkeeper, Seed = 3 });
        var group = rig.Root.GetComponent<MergedDraw>()!;
        int full = 0, light = 0;
        foreach (var part in group.Parts)
        {
            var mesh = part.Mesh!;
            var lighter = mesh.Lighter;
            Assert.NotNull(lighter);
            Assert.Null(lighter.Lighter);
            Assert.True(lighter.TriangleCount <= mesh.TriangleCount, $"{part.SceneObject.Name}: {lighter.TriangleCount} of {mesh.TriangleCount}");
            // The same shape: its box within a few millimetres (flatter rings cut a little inside the round).
            Assert.InRange(Vector3.Distance(mesh.Bounds.Min, lighter.Bounds.Min), 0f, 0.02f);
            Assert.InRange(Vector3.Distance(mesh.Bounds.Max, lighter.Bounds.Max), 0f, 0.02f);
            Assert.Equal(lighter.Vertices.Length, lighter.Normals.Length);
            Assert.All(lighter.Indices, i => Assert.InRange(i, 0, lighter.Vertices.Length - 1));
            full += mesh.TriangleCount;
            light += lighter.TriangleCount;
        }

        // A player far off costs under half the triangles.
        Assert.True(light * 2 < full, $"{light} of {full} triangles");
    }
}
