using Pitchwing.Content;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Rendering;

public sealed class MergedDrawTests
{
    [Fact]
    public void A_player_is_one_group_of_every_body_part_and_the_number_stays_apart()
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
    public void A_part_given_another_material_is_drawn_on_its_own()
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
    public void A_copy_draws_its_own_parts_and_a_destroyed_group_lets_go_of_them()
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
    public void Gathering_again_replaces_the_parts_and_moves_the_version()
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
}
