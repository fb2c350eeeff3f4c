/*
 * Tests the humanoid rig and the two scenes built from it and the stadium. The rig tests call
 * HumanoidRig.Build directly and measure renderer bounds, bone positions and materials. The scene
 * tests first call GameSetup.Install on the shared host's runtime, then load a scene by index, and
 * look at what it holds through SceneObject.Find, Camera.Main and RenderSystem. Distances follow
 * one layout: the goal lies at z = 0 and the ball is shot from negative z.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Scenes;

namespace Pitchwing.Tests.Content;

public sealed class HumanoidAndSceneTests : IDisposable
{
    /// <summary>
    /// The size matters: the on-screen checks below use 1280 and 720 as the pixel limits.
    /// </summary>
    private readonly HeadlessHost _host = new(1280, 720);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Grows the first renderer's box over the others. Starting from a real box rather than an
    /// empty one keeps the origin out of the result, but the root must have at least one renderer
    /// or the index throws.
    /// </summary>
    private static Bounds WorldBounds(SceneObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        var bounds = renderers[0].WorldBounds;
        foreach (var r in renderers) bounds.Encapsulate(r.WorldBounds);
        return bounds;
    }

    [Theory]
    [InlineData(1.85f, 180f)]
    [InlineData(1.7f, 0f)]
    [InlineData(2.0f, 90f)]
    public void RigStandsOnTheGroundAtItsHeightFacingItsYaw(float height, float yaw)
    {
        var rig = HumanoidRig.Build(new HumanoidOptions { Height = height, FacingYaw = yaw, Position = new Vector3(2f, 0f, 3f) });
        var bounds = WorldBounds(rig.Root);

        // The position passed in has y = 0, so the soles should be at 0 and the top of the head at
        // the requested height, within 5 cm.
        Assert.InRange(bounds.Min.Y, -0.02f, 0.02f);
        Assert.InRange(bounds.Max.Y, height - 0.05f, height + 0.05f);

        // Toes point where the body faces.
        var facing = Vector3.Transform(Vector3.UnitZ, Angles.FromEuler(0f, yaw, 0f));
        // The foot's first child carries its mesh. Its centre lies ahead of the ankle only if the
        // foot points forward, so the vector between them shows the direction.
        var foot = rig.Bone(HumanoidBones.LeftFoot).GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.WorldBounds.Center;
        var ankle = rig.Bone(HumanoidBones.LeftFoot).Position;
        Assert.True(Vector3.Dot(foot - ankle, facing) > 0.02f, $"foot centre {foot}, ankle {ankle}");
        // The player's left hand is on the left of where the body faces.
        var left = rig.Bone(HumanoidBones.LeftHand).Position - rig.Root.Node.Position;
        // At yaw 0, facing is +z and the cross product of up and facing is +x, the body's right. A
        // left hand must then have a clearly negative component along it; at yaw 180 both signs
        // turn round together.
        var right = Vector3.Cross(Vector3.UnitY, facing);
        Assert.True(Vector3.Dot(left, right) < -0.1f);
    }

    [Fact]
    public void RigHasEveryNamedBoneUnderItsRootAndOneSharedKitMaterial()
    {
        var rig = HumanoidRig.Build(new HumanoidOptions { Kit = Country.Argentina, Number = 10 });

        foreach (var name in HumanoidBones.All)
        {
            var bone = rig.Bone(name);
            Assert.Equal(name, bone.SceneObject.Name);
            Assert.True(bone.IsChildOf(rig.Root.Node));
            Assert.Same(bone, rig.Root.Node.Find(name));
        }

        var renderers = new List<MeshRenderer>();
        rig.Root.GetComponentsInChildren(renderers);
        // The number has a material of its own, so its renderers are set aside before asking that
        // the rest share the kit material.
        var body = renderers.Where(r => r.SharedMaterial != rig.NumberMaterial).ToList();
        Assert.All(body, r => Assert.Same(rig.KitMaterial, r.SharedMaterial));
        Assert.Same(Resources.Load<Texture2D>("Uniform/UniformFootball_Argentina"), rig.KitMaterial.MainTexture);
        Assert.Same(Resources.Load<Texture2D>("Numbers/number10"), rig.NumberMaterial.MainTexture);

        // Changing the kit swaps the texture on the shared material, so the whole body follows.
        rig.SetKit(Country.Korea);
        rig.SetNumber(null);
        Assert.Same(Resources.Load<Texture2D>("Uniform/UniformFootball_Korea"), rig.KitMaterial.MainTexture);
        renderers.Clear();
        rig.Root.GetComponentsInChildren(renderers);
        // With a null number, no renderer found under the root may still use the number material.
        Assert.DoesNotContain(renderers, r => r.SharedMaterial == rig.NumberMaterial);
    }

    [Fact]
    public void MatchSceneHasStadiumBallKeeperAndCameraBehindTheBall()
    {
        GameSetup.Install(_host.Runtime);
        _host.Runtime.Scenes.LoadImmediately(GameSetup.MatchScene);
        _host.Step();

        var camera = Camera.Main;
        Assert.NotNull(camera);
        Assert.InRange(camera.FieldOfView, 30f, 60f);
        var ball = SceneObject.Find("Ball")!;
        Assert.Equal(ContentTags.Ball, ball.Tag);
        var spot = ball.Node.Position;
        Assert.InRange(spot.Z, -30f, -16.5f);
        Assert.InRange(spot.X, -15f, 15f);
        // Behind the ball, looking at the goal, with the ball and the goal mouth on screen.
        Assert.True(camera.Node.Position.Z < spot.Z);
        // The aim point is the middle of the goal, about half of its 2.44 height. A dot product
        // above 0.99 allows roughly 8 degrees of error.
        var toGoal = Vector3.Normalize(new Vector3(0f, 1.2f, 0f) - camera.Node.Position);
        Assert.True(Vector3.Dot(camera.Node.Forward, toGoal) > 0.99f);
        // The last two points are opposite corners of the goal mouth, bottom at one post and top
        // at the other, so seeing both means the whole width and height fit.
        foreach (var p in new[] { spot, new Vector3(-3.66f, 0f, 0f), new Vector3(3.66f, 2.44f, 0f) })
        {
            var s = camera.WorldToScreenPoint(p);
            Assert.InRange(s.X, 0f, 1280f);
            Assert.InRange(s.Y, 0f, 720f);
        }

        var keeper = SceneObject.Find("GoalKeeper")!;
        Assert.InRange(keeper.Node.Position.Z, -0.5f, 1f);
        // The ball is at negative z, so a keeper facing it looks along −z.
        Assert.True(keeper.Node.Forward.Z < -0.99f);
        Assert.NotNull(RenderSystem.Of(_host.Runtime).Sun);
    }

    [Fact]
    public void MatchSceneDrawsInTensOfCallsAndReusesItsContentWhenLoadedAgain()
    {
        GameSetup.Install(_host.Runtime);
        _host.Runtime.Scenes.LoadImmediately(GameSetup.MatchScene);
        var first = Meshes();
        // Going through the menu replaces the match scene, so the second load has to build it anew
        // while still reusing the mesh objects.
        _host.Runtime.Scenes.LoadImmediately(GameSetup.MenuScene);
        _host.Runtime.Scenes.LoadImmediately(GameSetup.MatchScene);
        var again = Meshes();

        Assert.InRange(first.Count, 10, 60);
        Assert.Equal(first.Count, again.Count);
        // Compared by index and by reference: the renderers must come up in the same order, each
        // with the identical mesh object.
        for (int i = 0; i < first.Count; i++) Assert.Same(first[i], again[i]);
        // A mesh used by several renderers counts once for each, so this is the number of
        // triangles drawn, not stored.
        Assert.InRange(first.Sum(m => m.TriangleCount), 10_000, 400_000);
    }

    [Fact]
    public void MenuSceneHasACameraOverTheStadium()
    {
        GameSetup.Install(_host.Runtime);
        _host.Runtime.Scenes.LoadImmediately(GameSetup.MenuScene);
        _host.Step();

        var camera = Camera.Main;
        Assert.NotNull(camera);
        Assert.NotNull(SceneObject.Find("Stadium"));
        var goal = camera.WorldToScreenPoint(new Vector3(0f, 1.2f, 0f));
        // A positive z means that the point is in front of the camera; x and y alone could not
        // tell it from one behind.
        Assert.True(goal.Z > 0f);
    }

    [Fact]
    public void MenuPlayButtonStartsTheMatch()
    {
        GameSetup.Install(_host.Runtime);
        _host.Runtime.Scenes.LoadImmediately(GameSetup.MenuScene);
        _host.Step();

        var title = SceneObject.Find("Title")!.GetComponent<Text>()!;
        Assert.Equal("Pitchwing", title.Content);
        // Click stands in for the pointer and starts the delayed load. The menu must still be
        // active two frames later, and the match only after the hold time and a few more frames.
        SceneObject.Find("Play")!.GetComponent<Button>()!.Click();
        // The match loads behind the loading picture, which stays up for its hold time.
        _host.StepFrames(2);
        Assert.Equal(GameSetup.MenuScene, _host.Runtime.Scenes.ActiveSceneIndex);
        _host.StepSeconds(Pitchwing.Shop.LoadScene.HoldSeconds);
        _host.StepFrames(3);

        Assert.Equal(GameSetup.MatchScene, _host.Runtime.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// Lists the meshes of active, enabled mesh renderers in the render system's order, which the
    /// reload test relies on. Renderers of other kinds or without a mesh are skipped, and a shared
    /// mesh appears once per renderer.
    /// </summary>
    private List<Mesh> Meshes()
    {
        var list = new List<Mesh>();
        foreach (var r in RenderSystem.Of(_host.Runtime).Renderers)
        {
            if (r is MeshRenderer { Mesh: { } mesh } m && m.IsActiveAndEnabled) list.Add(mesh);
        }

        return list;
    }
}
