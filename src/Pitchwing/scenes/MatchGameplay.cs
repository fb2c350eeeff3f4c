/*
 * Turns a built stadium into a playable scene by adding child objects and components and joining
 * them through their fields. AttachPlay is the core that playing scenes share, and its type
 * parameter chooses the shot: Shoot for the match, ShootAI for the computer shooter. Attach runs
 * it first, then adds pacing, slow motion, the HUD, sound, hints, navigation and replay for the
 * match. The stadium must already stand under the root, because the net, posts and crossbar are
 * looked up there by name.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Shot;

namespace Pitchwing.Scenes;

/// <summary>What the match scene's gameplay is made of, for tests and for the HUD.</summary>
public sealed record MatchRig(
    SceneObject Root,
    Shoot Shoot,
    Camera Camera,
    GoalDetermine Goal,
    BallTarget Target,
    Node ShotFrame,
    MatchScreens Screens);

/// <summary>The playing parts of a scene, before any pacing or screens.</summary>
public sealed record PlayRig(
    SceneObject Root,
    Shoot Shoot,
    Camera Camera,
    Camera BackCamera,
    GoalDetermine Goal,
    BallTarget Target,
    Node ShotFrame);

/// <summary>Puts the shot, the ball target, the goal decision and the turn pacing onto a built stadium.</summary>
public static class MatchGameplay
{
    /// <summary>Steering stops once the ball is this close to the goal line.</summary>
    public const float BallControlLimit = 4f;

    /// <summary>
    /// A null keeper is allowed: the goal then stays empty and the wall wears the default keeper
    /// kit.
    /// </summary>
    public static MatchRig Attach(SceneObject root, SceneObject ball, Camera camera, HumanoidRig? keeper)
    {
        var play = AttachPlay<Shoot>(root, ball, camera, keeper);
        var pacing = Child("Pacing", root.Node);
        pacing.AddComponent<DemoShoot>().initialGKLevel = KeeperSetup.StartLevel;
        pacing.AddComponent<AutoResetAfterShootFinish>();
        AttachSlowMotion(root, ball);

        // The HUD must exist before the keeper's level is settled, because the game mode is read
        // from its manager. "High" gives level 10; a mode that is not in the table falls back to
        // the start level.
        var screens = MatchHud.Build(root.Runtime);
        // Each mode plays against its own keeper level.
        pacing.GetComponent<DemoShoot>()!.initialGKLevel = KeeperSetup.LevelOfMode.GetValueOrDefault(screens.Manager.gameMode, KeeperSetup.StartLevel);
        screens.Banner.Views = [camera, play.BackCamera];
        SoundSetup.AttachMatch(root, screens);
        SwipeHintSetup.Attach(root.Runtime);
        NavigationSetup.AttachMatch(root.Runtime, screens);
        ReplaySetup.Attach(root, screens);
        return new MatchRig(root, play.Shoot, camera, play.Goal, play.Target, play.ShotFrame, screens);
    }

    /// <summary>What every playing scene shares: cameras and views, keeper, wall, the shot, its target, the goal judge and the posts.</summary>
    public static PlayRig AttachPlay<TShoot>(SceneObject root, SceneObject ball, Camera camera, HumanoidRig? keeper) where TShoot : Shoot, new()
    {
        // The ball moves under this frame, and the local position set below replaces whatever spot
        // the caller gave it: 20 units from the frame's origin on the shooter's side, which is −z.
        var frame = Child("ShotFrame", root.Node);
        ball.Node.SetParent(frame.Node, keepWorldPlacement: false);
        ball.Node.LocalPosition = new Vector3(0f, 0.16f, -20f);

        var targetMarker = Child("BallTargetPoint", root.Node);
        var previousMarker = Child("BallTargetPrevious", root.Node);
        var goalPlane = Child("GoalPlane", root.Node);
        // The plane's normal is the node's up axis: pitch it so up points along +z.
        goalPlane.Node.LocalRotation = Angles.FromEuler(90f, 0f, 0f);

        camera.SceneObject.AddComponent<SmoothLookAt>();
        var cameraManager = camera.SceneObject.AddComponent<CameraManager>();
        cameraManager._cameraMainComponent = camera;
        var backCamera = Child("Back Camera", root.Node);
        var back = backCamera.AddComponent<Camera>();
        back.FieldOfView = 50f;
        back.FarClip = camera.FarClip;
        // It stands behind the boards at the goal's end, whose backs would fill its lower half.
        back.CullingMask = ~(1 << GameLayers.BehindGoal);
        // The scene opens on the front camera; SwitchCamera holds both camera objects.
        backCamera.SetActive(false);
        cameraManager._cameraBack = backCamera;
        cameraManager._camerasMain = [camera, back];
        var views = Child("ViewSwitch", root.Node).AddComponent<SwitchCamera>();
        views._cameraFront = camera.SceneObject;
        views._cameraBack = backCamera;
        // This is the material the net is drawn with, not a copy, so a change made through this
        // field shows on the net. If the stadium has no net the field stays null.
        views._matNetGoal = root.Node.Find(GoalParts.Net)?.SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial;
        views._matGK3 = keeper?.KitMaterial;

        if (keeper is not null) KeeperSetup.Attach(keeper, root.Node, ball.Node);
        WallSetup.Attach(root, keeper?.Kit ?? MatchSceneBuilder.KeeperKit);

        var shoot = ball.AddComponent<TShoot>();
        shoot._ballControlLimit = BallControlLimit;
        // A blob shadow is replaced by a separate shadow object that the shot holds. The
        // renderer's own shadow is then turned off, or the ball would cast two. With another
        // shadow mode, _ballShadow is left unset.
        if (ball.GetComponent<MeshRenderer>() is { Shadow: ShadowMode.Blob } ballRenderer)
        {
            shoot._ballShadow = ShadowCaster.Create(root.Node, ball.Node, ballRenderer.ShadowRadius).Node;
            ballRenderer.Shadow = ShadowMode.None;
        }

        // The shot and the BallTarget component below hold this same node, so a move made by one
        // is seen by the other.
        shoot._ballTarget = targetMarker.Node;
        shoot._effect = ball.GetComponent<TrailRenderer>();
        shoot._enableTouch = true;
        // Skin n of the shop sits at entry n − 1; the default ball is the fifth entry.
        shoot.ballMaterials = [BallSkins.CreateMaterial(1), BallSkins.CreateMaterial(2), BallSkins.CreateMaterial(3), BallSkins.CreateMaterial(4), BallSkins.CreateMaterial(0)];

        var target = targetMarker.AddComponent<BallTarget>();
        target._ball = ball.Node;
        target._ballTarget = targetMarker.Node;
        target._ballTargetPrevious = previousMarker.Node;
        target._endPoint = goalPlane.Node;

        var goal = BuildGoalJudge(root);
        foreach (var postName in new[] { GoalParts.LeftPost, GoalParts.RightPost, GoalParts.Crossbar })
        {
            // A post that the stadium doesn't have is skipped.
            var post = root.Node.Find(postName);
            post?.SceneObject.AddComponent<Pole>();
        }

        return new PlayRig(root, shoot, camera, back, goal, target, frame.Node);
    }

    /// <summary>
    /// AttachPlay leaves this out, so each scene that wants slow motion must call it, with the ball
    /// that was given to AttachPlay.
    /// </summary>
    public static SlowMotion AttachSlowMotion(SceneObject root, SceneObject ball)
    {
        var slow = Child("SlowMotion", root.Node).AddComponent<SlowMotion>();
        slow._ball = ball.Node;
        return slow;
    }

    /// <summary>
    /// Positions here are local to the judge's object: x runs across the mouth from its middle, y
    /// up from the ground and z into the goal.
    /// </summary>
    private static GoalDetermine BuildGoalJudge(SceneObject root)
    {
        var judgeObject = Child("GoalDetermine", root.Node);
        float halfMouth = PitchDimensions.GoalWidth * 0.5f;
        float height = PitchDimensions.GoalHeight;
        float depth = PitchDimensions.GoalDepth;

        var icon = BuildIcon(root, out var iconMaterial);
        var judge = judgeObject.AddComponent<GoalDetermine>();
        judge._goalSuccessIcon = icon;
        // The very material the icon is drawn with, so putting another texture on it changes the
        // icon.
        judge._matCenter = iconMaterial;
        judge._centerNormal = GoalIconTextures.Normal();
        judge._centerCritical = GoalIconTextures.Critical();
        // Worn from the start, so the renderer can ready it while the scene loads rather than at the first goal.
        iconMaterial.MainTexture = judge._centerNormal;
        icon.SetActive(false);

        // The markers outline the goal as a box: half the width to either side, the crossbar's
        // height up and the goal's depth back.
        judge._pointLeft = Marker(judgeObject, "PointLeft", new Vector3(-halfMouth, 0f, 0f));
        judge._pointRight = Marker(judgeObject, "PointRight", new Vector3(halfMouth, 0f, 0f));
        judge._pointUp = Marker(judgeObject, "PointUp", new Vector3(0f, height, 0f));
        judge._pointDown = Marker(judgeObject, "PointDown", Vector3.Zero);
        judge._pointBack = Marker(judgeObject, "PointBack", new Vector3(0f, 0f, depth));
        judge._poleLeft = root.Node.Find(GoalParts.LeftPost);
        judge._poleRight = root.Node.Find(GoalParts.RightPost);

        // Areas of the mouth, as the shooter sees them (left is −x).
        const float band = 1.7f, inner = 2f, side = 2.6f;
        // The top area spans x −2 to 2 above 1.7, and the corners run from there to the posts.
        // Below 1.7 the side areas begin only at 2.6, so the low middle, from −2.6 to 2.6, belongs
        // to no area.
        judge._areaTop = Area(judgeObject, "AreaTop", -inner, inner, band, height);
        judge._areaCornerLeft = Area(judgeObject, "AreaCornerLeft", -halfMouth, -inner, band, height);
        judge._areaCornerRight = Area(judgeObject, "AreaCornerRight", inner, halfMouth, band, height);
        judge._areaLeft = Area(judgeObject, "AreaLeft", -halfMouth, -side, 0f, band);
        judge._areaRight = Area(judgeObject, "AreaRight", side, halfMouth, 0f, band);

        // The goal's flash drives two materials: the top's fades, the corners' holds, and the other areas share them.
        var flashing = EffectMaterial("EffectTop");
        var holding = EffectMaterial("EffectCornerLeft");
        // Each effect takes its place and size from its area's bounds, so the areas have to be
        // made first. Effects that share a material change colour together, but each has its own
        // renderer to switch on.
        judge._effectTop = Effect(judgeObject, "EffectTop", judge._areaTop, flashing);
        judge._effectCornerLeft = Effect(judgeObject, "EffectCornerLeft", judge._areaCornerLeft, holding);
        judge._effectCornerRight = Effect(judgeObject, "EffectCornerRight", judge._areaCornerRight, holding);
        judge._effectLeft = Effect(judgeObject, "EffectLeft", judge._areaLeft, flashing);
        judge._effectRight = Effect(judgeObject, "EffectRight", judge._areaRight, flashing);
        return judge;
    }

    /// <summary>
    /// Makes a 2 by 2 quad at half opacity and passes its material out, so that the judge can
    /// change the texture later.
    /// </summary>
    private static SceneObject BuildIcon(SceneObject root, out Material material)
    {
        var icon = Child("GoalSuccessIcon", root.Node);
        var builder = new MeshBuilder();
        // Faces the shooter (−z).
        builder.AddQuad(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector2(2f, 2f));
        var renderer = icon.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build("GoalIcon");
        material = new Material("Transparent/Diffuse", "GoalIconCenter");
        material.SetColor(Material.TintColorProperty, new Color(1f, 1f, 1f, 0.5f));
        renderer.SharedMaterial = material;
        return icon;
    }

    private static Node Marker(SceneObject parent, string name, Vector3 position)
    {
        var marker = Child(name, parent.Node);
        marker.Node.LocalPosition = position;
        return marker.Node;
    }

    /// <summary>
    /// Expects x0 &lt; x1 and y0 &lt; y1, as the box size is their difference. In depth the box is
    /// GoalDepth + 0.2 thick and centred 0.1 short of the middle, so it reaches from 0.2 in front
    /// of the goal line to the full depth.
    /// </summary>
    private static MeshRenderer Area(SceneObject parent, string name, float x0, float x1, float y0, float y1)
    {
        var area = Child(name, parent.Node);
        area.Node.LocalPosition = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, PitchDimensions.GoalDepth * 0.5f - 0.1f);
        var builder = new MeshBuilder();
        builder.AddBox(Vector3.Zero, new Vector3(x1 - x0, y1 - y0, PitchDimensions.GoalDepth + 0.2f));
        var renderer = area.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build(name);
        renderer.SharedMaterial = new Material("Unlit/Color", name);
        // Only its bounds matter.
        renderer.Enabled = false;
        return renderer;
    }

    /// <summary>
    /// The tint starts with zero alpha, so an effect shows nothing until its material's alpha is
    /// raised, even with its renderer on.
    /// </summary>
    private static Material EffectMaterial(string name)
    {
        var material = new Material("Transparent/Diffuse", name);
        material.SetColor(Material.TintColorProperty, new Color(1f, 0.85f, 0.2f, 0f));
        return material;
    }

    private static MeshRenderer Effect(SceneObject parent, string name, Renderer area, Material material)
    {
        var effect = Child(name, parent.Node);
        var bounds = area.WorldBounds;
        // World position, because the bounds are in world space; z 0.08 puts the quad just inside
        // the goal line.
        effect.Node.Position = new Vector3(bounds.Center.X, bounds.Center.Y, 0.08f);
        var builder = new MeshBuilder();
        // Trimmed by 0.02 on each side, which leaves a gap of 0.04 between neighbours such as the
        // top and a corner.
        builder.AddQuad(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector2(bounds.Size.X - 0.04f, bounds.Size.Y - 0.04f));
        var renderer = effect.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build(name);
        renderer.SharedMaterial = material;
        renderer.Enabled = false;
        return renderer;
    }

    private static SceneObject Child(string name, Node parent)
    {
        var o = new SceneObject(name);
        // Without keeping its world placement, the new object takes its place relative to the
        // parent and so starts at the parent's origin.
        o.Node.SetParent(parent, keepWorldPlacement: false);
        return o;
    }
}
