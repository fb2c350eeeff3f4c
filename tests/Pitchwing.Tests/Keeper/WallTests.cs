/*
 * Covers the defending wall from its angle arithmetic up to a ball bouncing off it. Wall keeps its
 * bodies in two lists, _bodies for those standing and _bodiesEditor for the spares, and setWall
 * moves them between the lists for a given ball spot. It stands players up only while IsWall is
 * set, so tests that call it directly set the flag first. Other tests reach the same code through
 * DemoShoot's IsWallKick, its Reset, or the HUD button. The helpers WallOf, Pool and Shown read
 * this state for the tests.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Presentation;
using Pitchwing.Scenes;
using Pitchwing.Shot;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Keeper;

public sealed class WallTests
{
    /// <summary>
    /// The argument is not read; asking for it means a caller has built a scene before the static
    /// share is looked up.
    /// </summary>
    private static Wall WallOf(MatchScene _) => Wall.share ?? throw new InvalidOperationException("No wall in the scene.");

    /// <summary>
    /// Standing and spare bodies together, so counts made from this do not depend on how the last
    /// draw split them.
    /// </summary>
    private static IEnumerable<SceneObject> Pool(Wall wall) => wall._bodies.Concat(wall._bodiesEditor);

    private static int Shown(Wall wall) => Pool(wall).Count(b => b.ActiveSelf);

    [Fact]
    public void TheMatchStartsWithAHiddenPoolOfSixAndNoWall()
    {
        using var scene = new MatchScene();
        var wall = WallOf(scene);

        Assert.False(wall.IsWall);
        Assert.False(DemoShoot.share!.IsWallKick);
        // Distinct matters here: a body listed as both standing and spare would otherwise be
        // counted twice.
        Assert.Equal(WallSetup.PoolSize, Pool(wall).Distinct().Count());
        Assert.True(Pool(wall).Count() >= Wall.MaxPlayers);
        Assert.Equal(0, Shown(wall));
        // The wall must hold the scene's own post nodes, because setWall takes its line from their
        // positions.
        Assert.Same(scene.Runtime.FindByName(GoalParts.LeftPost)!.Node, wall._poleLeft);
        Assert.Same(scene.Runtime.FindByName(GoalParts.RightPost)!.Node, wall._poleRight);
    }

    /// <summary>
    /// The sign of the angle is ignored and each full ten degrees costs a player: 9.99 gives six,
    /// 10 gives five, 30 gives three. From 40 on it stays at two, as -75 shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 6)]
    [InlineData(9.99f, 6)]
    [InlineData(10f, 5)]
    [InlineData(-10f, 5)]
    [InlineData(20f, 4)]
    [InlineData(29.9f, 4)]
    [InlineData(30f, 3)]
    [InlineData(-39.9f, 3)]
    [InlineData(40f, 2)]
    [InlineData(-75f, 2)]
    public void PlayerCountExactBoundariesFallIntoTheSmallerWall(float angle, int expected) =>
        Assert.Equal(expected, Wall.PlayerCount(angle));

    /// <summary>
    /// The angle is measured from the goal's centre line, with the tangent being -x over the
    /// distance -z: for (-10, -22) that is 10/22, or 24.44 degrees. Height plays no part.
    /// </summary>
    [Theory]
    [InlineData(0f, -22f, 0f)]
    [InlineData(-10f, -22f, 24.44f)]
    [InlineData(10f, -22f, -24.44f)]
    [InlineData(-20f, -20f, 45f)]
    public void ShootingAngleIsPositiveOnTheMinusXSide(float x, float z, float expected) =>
        Assert.Equal(expected, Wall.ShootingAngle(new Vector3(x, 0.16f, z)), 1);

    // Ball spot, players, whether the left post is the near one.
    [Theory]
    [InlineData(0f, -22f, 6, false)]
    [InlineData(-10f, -22f, 4, true)]
    [InlineData(10f, -22f, 4, false)]
    [InlineData(-3f, -30f, 6, true)]
    [InlineData(14f, -17f, 3, false)]
    [InlineData(-24f, -18f, 2, true)]
    public void SetWallLinesThePlayersUpAcrossTheNearPostLineElevenInFront(float x, float z, int players, bool leftPost)
    {
        using var scene = new MatchScene();
        var wall = WallOf(scene);
        var ball = new Vector3(x, 0.16f, z);
        wall.IsWall = true;
        wall.setWall(ball);

        Assert.Equal(players, wall._bodies.Count);
        Assert.Equal(players, Shown(wall));
        // Spares must be hidden too, or bodies from an earlier wall would stay on the pitch.
        Assert.All(wall._bodiesEditor, b => Assert.False(b.ActiveSelf));

        // The ball-to-post line where it crosses the wall's plane.
        var post = (leftPost ? wall._poleLeft : wall._poleRight)!.Position;
        // Wall.Distance is added along z only, so the wall stays parallel to the goal line even
        // for a ball far out to the side.
        float wallZ = z + Wall.Distance;
        // Similar triangles: the line has covered (wallZ - z) / (post.Z - z) of its way to the
        // post in depth, so it has covered the same share of the way in x.
        float lineX = x + (post.X - x) * (wallZ - z) / (post.Z - z);
        // Inwards means towards the other post, which is +x from the left post and -x from the
        // right.
        float inward = leftPost ? 1f : -1f;
        for (int i = 0; i < players; i++)
        {
            var p = wall._bodies[i].Node.Position;
            Assert.Equal(lineX + (i - 1) * Wall.Step * inward, p.X, 3);
            Assert.Equal(0f, p.Y, 5);
            Assert.Equal(wallZ, p.Z, 4);
        }

        // First player half a step outside the line, the rest inwards, across the goal.
        Assert.True((wall._bodies[0].Node.Position.X - lineX) * inward < 0f);
        Assert.True((wall._bodies[^1].Node.Position.X - lineX) * inward > 0f);
    }

    [Fact]
    public void StraightInFrontTheWallRunsInwardsFromTheRightPostLine()
    {
        // a = 0 takes the right post; the step follows the post so the wall covers the goal, not the touchline.
        using var scene = new MatchScene();
        var wall = WallOf(scene);
        wall.IsWall = true;
        var ball = new Vector3(0f, 0.16f, -22f);
        wall.setWall(ball);

        var post = wall._poleRight!.Position;
        // The same crossing formula with x = 0 and z = -22 put in, which leaves only the post's
        // offset scaled by depth.
        float lineX = post.X * Wall.Distance / (post.Z + 22f);
        var xs = wall._bodies.Select(b => b.Node.Position.X).ToArray();
        Assert.Equal(lineX + Wall.Step, xs[0], 3);
        Assert.All(xs.Skip(1), px => Assert.True(px < lineX));
        Assert.True(xs.Min() < 0.5f, "the wall should reach the middle of the goal");
    }

    [Fact]
    public void EachTurnDrawsAFreshChoiceTheOldPlayersGoBackFirst()
    {
        using var scene = new MatchScene();
        var wall = WallOf(scene);
        wall.IsWall = true;
        var chosen = new HashSet<SceneObject>();
        for (int turn = 0; turn < 12; turn++)
        {
            // Even turns are straight in front, angle 0 and six players; odd turns are at 24.44
            // degrees and need four. The wall therefore has to both shrink and grow between turns.
            wall.setWall(new Vector3(turn % 2 == 0 ? 0f : -10f, 0.16f, -22f));
            int expected = turn % 2 == 0 ? 6 : 4;
            Assert.Equal(expected, wall._bodies.Count);
            // Bodies move between the lists, so the sum must hold; one lost or added twice during
            // a redraw would show here.
            Assert.Equal(WallSetup.PoolSize, wall._bodies.Count + wall._bodiesEditor.Count);
            Assert.Equal(expected, Shown(wall));
            foreach (var b in wall._bodies) chosen.Add(b);
        }

        Assert.Equal(WallSetup.PoolSize, chosen.Count);
    }

    [Fact]
    public void ShowAndHideCoverTheWholePool()
    {
        using var scene = new MatchScene();
        var wall = WallOf(scene);
        wall.IsWall = true;
        // The tangent is 15/20, about 36.9 degrees, so three players stand and some of the pool is
        // left hidden for the next step to reveal.
        wall.setWall(new Vector3(-15f, 0.16f, -20f));
        Assert.True(Shown(wall) < WallSetup.PoolSize);

        // This shows the spares as well as the chosen players, unlike setWall.
        wall.SetActiveWall(true);
        Assert.Equal(WallSetup.PoolSize, Shown(wall));

        // The toggle changes only what is visible; IsWall stays set, so a later setWall would
        // still build.
        wall.OnToggle_Wall(false);
        Assert.True(wall.IsWall);
        Assert.Equal(0, Shown(wall));

        // With the flag cleared, building hides everyone and stands nobody up.
        wall.IsWall = false;
        wall.SetActiveWall(true);
        wall.setWall(new Vector3(0f, 0.16f, -22f));
        Assert.Equal(0, Shown(wall));
    }

    [Fact]
    public void ThePlayersWearTheKeepersKitWithNumbersAndCanChangeKit()
    {
        using var scene = new MatchScene();
        var wall = WallOf(scene);
        // The set compares textures by reference, so this relies on Resources.Load giving the same
        // instance for the same path.
        var numbers = Enumerable.Range(NumberTextures.First, NumberTextures.Last - NumberTextures.First + 1)
            .Select(n => Resources.Load<Texture2D>(NumberTextures.PathOf(n))).ToHashSet();
        void AssertDressed(Country country)
        {
            var kit = Resources.Load<Texture2D>(KitTextures.PathOf(country));
            Assert.NotNull(kit);
            Assert.Equal(WallSetup.PoolSize, wall._renderers.Length);
            foreach (var r in wall._renderers)
            {
                // Slots 0 and 1 carry the numbers and slot 2 the kit; code that recolours or fades
                // a player depends on this order.
                var m = r.SharedMaterials;
                Assert.True(m.Length >= 3);
                Assert.Same(kit, m[2].MainTexture);
                Assert.Contains(m[0].MainTexture, numbers);
                Assert.Contains(m[1].MainTexture, numbers);
                Assert.NotSame(m[0], m[1]);
            }
        }

        AssertDressed(MatchSceneBuilder.KeeperKit);

        wall.setWallUniform(Country.Brazil);
        AssertDressed(Country.Brazil);

        // The kit material is the one the body is drawn with, so the change shows.
        var player = wall._bodiesEditor.Concat(wall._bodies).First();
        var parts = new List<MeshRenderer>();
        // Inactive parts must be included, since no wall has been built here and the whole pool is
        // hidden.
        player.GetComponentsInChildren(parts, includeInactive: true);
        Assert.Contains(parts, p => p.SharedMaterial?.MainTexture == Resources.Load<Texture2D>(KitTextures.PathOf(Country.Brazil)));
    }

    [Fact]
    public void APoolTooSmallForTheWallIsReportedAndTheBodiesThereAreStillPlaced()
    {
        using var scene = new MatchScene();
        var wall = WallOf(scene);
        // Taking three spares out of the list leaves the wall only three bodies, while a ball
        // straight in front asks for six.
        var spare = wall._bodiesEditor.GetRange(0, 3);
        wall._bodiesEditor.RemoveRange(0, 3);
        foreach (var b in spare) b.SetActive(false);
        wall.IsWall = true;
        using var log = new LogCapture();

        wall.setWall(new Vector3(0f, 0.16f, -22f));

        // The shortage is reported once for the whole wall, not once for each missing player.
        Assert.Equal(1, log.Errors);
        Assert.Equal(3, wall._bodies.Count);
        Assert.All(wall._bodies, b => Assert.True(b.ActiveSelf));
        // Still in the normal plane: -22 plus the distance of 11.
        Assert.All(wall._bodies, b => Assert.Equal(-11f, b.Node.Position.Z, 4));
    }

    [Fact]
    public void TheBackViewMakesThePlayersSeeThroughSetNotScaledAndTheFrontViewRestores()
    {
        using var scene = new MatchScene();
        var wall = WallOf(scene);
        var views = SwitchCamera.share!;

        // Set twice on purpose: if alpha were multiplied by 0.4 each time, it would end at 0.16
        // and fail the check below.
        views.IsFront = false;
        views.IsFront = false;
        foreach (var r in wall._renderers)
        {
            var m = r.SharedMaterials;
            Assert.Equal(Wall.SeeThroughShader, m[2].Shader);
            for (int i = 0; i < 3; i++) Assert.Equal(0.4f, m[i].Color.A, 5);
        }

        views.IsFront = true;
        foreach (var r in wall._renderers)
        {
            var m = r.SharedMaterials;
            Assert.Equal(Wall.OpaqueShader, m[2].Shader);
            for (int i = 0; i < 3; i++) Assert.Equal(1f, m[i].Color.A, 5);
            // Colour channels other than alpha stay.
            Assert.Equal(1f, m[2].Color.R, 5);
        }
    }

    [Fact]
    public void TheWallKickSwitchAndTheTurnResetStandTheWallForTheBallOrHideIt()
    {
        using var scene = new MatchScene();
        var wall = WallOf(scene);
        var driver = DemoShoot.share!;

        driver.IsWallKick = true;
        Assert.True(wall.IsWall);
        // No setWall call is needed: setting the switch has already built the wall for the ball's
        // present spot.
        var ball = scene.Shoot._ball.Node.Position;
        Assert.Equal(Wall.PlayerCount(Wall.ShootingAngle(ball)), Shown(wall));
        Assert.All(wall._bodies, b => Assert.Equal(ball.Z + Wall.Distance, b.Node.Position.Z, 4));

        for (int turn = 0; turn < 4; turn++)
        {
            driver.Reset(true);
            // Read again after the reset, because the wall must fit the spot of the new turn, not
            // the last one.
            ball = scene.Shoot._ball.Node.Position;
            Assert.Equal(Wall.PlayerCount(Wall.ShootingAngle(ball)), Shown(wall));
            Assert.All(wall._bodies, b => Assert.Equal(ball.Z + Wall.Distance, b.Node.Position.Z, 4));
        }

        driver.IsWallKick = false;
        Assert.False(wall.IsWall);
        Assert.Equal(0, Shown(wall));
        // A reset rebuilds the wall only while the switch is on, so it must not bring the players
        // back now.
        driver.Reset(true);
        Assert.Equal(0, Shown(wall));
    }

    [Fact]
    public void TheHudWallButtonFlipsTheWallKickAndStaysClearOfTheOtherButtons()
    {
        using var scene = new MatchScene();
        Button ButtonNamed(string name) => scene.Runtime.FindByName(name)!.GetComponent<Button>()!;
        var wallButton = ButtonNamed("WallToggle");
        wallButton.Click();
        Assert.True(DemoShoot.share!.IsWallKick);
        // Two is the smallest wall PlayerCount gives in the cases above, so this holds without
        // knowing the starting spot.
        Assert.True(Shown(WallOf(scene)) >= 2);
        wallButton.Click();
        Assert.False(DemoShoot.share!.IsWallKick);
        Assert.Equal(0, Shown(WallOf(scene)));

        scene.Host.Step();
        var wallRect = wallButton.GetComponent<UIRect>()!.GetScreenRect();
        foreach (var other in new[] { ButtonNamed("Pause"), ButtonNamed("Mode"), ButtonNamed("RefreshButton") })
        {
            var r = other.GetComponent<UIRect>()!.GetScreenRect();
            // Rectangles overlap only if their ranges cross on both axes; the strict comparisons
            // let edges touch.
            bool overlap = wallRect.XMin < r.XMax && r.XMin < wallRect.XMax && wallRect.YMin < r.YMax && r.YMin < wallRect.YMax;
            Assert.False(overlap, $"WALL overlaps {other.SceneObject.Name}");
        }
    }

    [Fact]
    public void AShotIntoTheWallIsStoppedByItsBodies()
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        var wall = WallOf(scene);
        var spot = new Vector3(0f, 0.16f, -22f);
        wall.IsWall = true;
        wall.setWall(spot);
        scene.Host.Step();

        string? touched = null;
        // Keeps the first contact only, so a later bounce off something else cannot replace the
        // wall's tag.
        Action<Collision> onContact = c => touched ??= c.OtherTag;
        Shoot.EventOnCollisionEnter += onContact;
        var target = wall._bodies[2].Node.Position;
        // Starts three units before the third player and flies straight at him at 22 units per
        // second, so contact is due after about 0.14 seconds.
        run.Launch(new Vector3(target.X, 1.1f, target.Z - 3f), new Vector3(0f, 0f, 22f));
        Assert.True(scene.Host.StepUntil(() => touched is not null, 120));
        // The extra frames give a ball that slips past the bodies time to show up behind them.
        scene.Host.StepFrames(30);

        Assert.Equal(ContentTags.Wall, touched);
        Assert.False(scene.Shoot._isShooting);
        Assert.True(scene.Ball.Node.Position.Z < spot.Z + Wall.Distance, "the ball went through the wall");
        // Allows a slight forward drift after the hit, but not a ball still travelling at goal.
        Assert.True(scene.Ball.Velocity.Z <= 0.5f);
    }
}
