using System.Numerics;
using Pitchwing.Engine;
using static Pitchwing.Content.PitchDimensions;

namespace Pitchwing.Content;

/// <summary>Names of a goal's objects (the far goal's start with "Far"): find them with <see cref="Node.Find"/>.</summary>
public static class GoalParts
{
    public const string Goal = "Goal";
    public const string FarGoal = "FarGoal";
    public const string Posts = "Posts";
    /// <summary>At the goal's −x: the left post as the shooter sees the near goal.</summary>
    public const string LeftPost = "LeftPost";
    public const string RightPost = "RightPost";
    public const string Crossbar = "Crossbar";
    public const string Net = "Net";
}

/// <summary>What <see cref="MatchContent.BuildStadium"/> puts in.</summary>
public sealed record StadiumOptions
{
    public bool FarGoal { get; init; } = true;
    public bool Stands { get; init; } = true;
    public bool Boards { get; init; } = true;
    public bool Floodlights { get; init; } = true;
    public bool Sun { get; init; } = true;
}

/// <summary>
/// Builds the stadium's scene objects for the scene builders: pitch, goals, stands with crowd,
/// boards, floodlights, the sun and the sky. Meshes and textures come from the resource
/// library, so building the scene again reuses them.
/// </summary>
public static class MatchContent
{
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.38f, -0.78f, 0.5f));

    public static SceneObject BuildStadium(StadiumOptions? options = null, Node? parent = null)
    {
        options ??= new StadiumOptions();
        var root = Child("Stadium", parent);
        BuildPitch(root.Node);
        BuildGoal(root.Node);
        if (options.FarGoal) BuildGoal(root.Node, far: true);
        if (options.Stands) BuildStands(root.Node);
        if (options.Boards) BuildBoards(root.Node);
        if (options.Floodlights) BuildFloodlights(root.Node);
        if (options.Sun) BuildSun(root.Node);
        if (Runtime.HasCurrent) ApplySky(RenderSystem.Of(Runtime.Current).Settings);
        return root;
    }

    /// <summary>Grass with stripes and the ground collider, and the markings.</summary>
    public static SceneObject BuildPitch(Node? parent = null)
    {
        var pitch = Child("Pitch", parent);
        var grass = Child("Grass", pitch.Node);
        grass.Tag = ContentTags.Ground;
        var grassRenderer = grass.AddComponent<MeshRenderer>();
        grassRenderer.Mesh = ContentMeshes.Load(ContentMeshes.Grass);
        grassRenderer.SharedMaterial = new Material("Diffuse", "Grass") { MainTexture = ContentLibrary.Load<Texture2D>(ContentLibrary.GrassTexturePath) };
        var ground = grass.AddComponent<BoxCollider>();
        ground.Size = new Vector3(400f, 2f, 500f);
        ground.Center = new Vector3(0f, -1f, -Length * 0.5f);
        ground.Material = ContentPhysics.Grass;

        var markings = Child("Markings", pitch.Node);
        var markingsRenderer = markings.AddComponent<MeshRenderer>();
        markingsRenderer.Mesh = ContentMeshes.Load(ContentMeshes.Markings);
        // Soft-edged paint over the grass: see StadiumTextures.Lines.
        markingsRenderer.SharedMaterial = new Material("Transparent/Diffuse", "Markings")
        {
            MainTexture = ContentLibrary.Load<Texture2D>(ContentLibrary.LinesTexturePath),
            Color = new Color(0.92f, 0.92f, 0.92f),
        };
        return pitch;
    }

    /// <summary>
    /// A goal: posts and bar tagged "Post", net tagged "Net", both with colliders. The near goal's
    /// mouth is on z = 0 facing the field; the far one mirrors it at the other end.
    /// </summary>
    public static SceneObject BuildGoal(Node? parent = null, bool far = false)
    {
        var goal = Child(far ? GoalParts.FarGoal : GoalParts.Goal, parent);
        if (far)
        {
            goal.Node.LocalPosition = new Vector3(0, 0, -Length);
            goal.Node.LocalRotation = Angles.FromEuler(0f, 180f, 0f);
        }

        // The far goal's parts carry other names so finding "LeftPost" always finds the near goal's.
        string prefix = far ? "Far" : "";
        var frame = Child(prefix + GoalParts.Posts, goal.Node);
        frame.Tag = ContentTags.Post;
        var frameRenderer = frame.AddComponent<MeshRenderer>();
        frameRenderer.Mesh = ContentMeshes.Load(ContentMeshes.GoalFrame);
        frameRenderer.SharedMaterial = new Material("Diffuse", "GoalFrame");
        float r = PostThickness * 0.5f;
        // Each post and the bar is its own object so a game component can tell them apart.
        AddPost(frame, prefix + GoalParts.LeftPost, CapsuleDirection.Y, GoalHeight + PostThickness, new Vector3(-PostCentreX, (GoalHeight + PostThickness) * 0.5f, 0f));
        AddPost(frame, prefix + GoalParts.RightPost, CapsuleDirection.Y, GoalHeight + PostThickness, new Vector3(PostCentreX, (GoalHeight + PostThickness) * 0.5f, 0f));
        AddPost(frame, prefix + GoalParts.Crossbar, CapsuleDirection.X, 2f * PostCentreX + PostThickness, new Vector3(0f, BarCentreY, 0f));

        var net = Child(prefix + GoalParts.Net, goal.Node);
        net.Tag = ContentTags.Net;
        var netRenderer = net.AddComponent<MeshRenderer>();
        netRenderer.Mesh = ContentMeshes.Load(ContentMeshes.GoalNet);
        netRenderer.SharedMaterial = new Material("Transparent/Diffuse", "Net")
        {
            MainTexture = ContentLibrary.Load<Texture2D>(ContentLibrary.NetTexturePath),
            Color = new Color(1f, 1f, 1f, 0.9f),
        };

        // Thin boxes just outside the net's surfaces: back, roof and both sides.
        const float t = 0.06f;
        float width = 2f * PostCentreX + PostThickness;
        AddNetPanel(net, new Vector3(0f, GoalHeight * 0.5f, GoalDepth + t * 0.5f), new Vector3(width, GoalHeight + t, t));
        AddNetPanel(net, new Vector3(0f, GoalHeight + t * 0.5f, GoalDepth * 0.5f + r), new Vector3(width, t, GoalDepth));
        foreach (float side in new[] { -1f, 1f })
        {
            AddNetPanel(net, new Vector3(side * (PostCentreX + t * 0.5f), GoalHeight * 0.5f, GoalDepth * 0.5f + r), new Vector3(t, GoalHeight + t, GoalDepth));
        }

        return goal;
    }

    private static void AddPost(SceneObject frame, string name, CapsuleDirection direction, float length, Vector3 centre)
    {
        var post = Child(name, frame.Node);
        post.Tag = ContentTags.Post;
        post.Node.LocalPosition = centre;
        var capsule = post.AddComponent<CapsuleCollider>();
        capsule.Direction = direction;
        capsule.Radius = PostThickness * 0.5f;
        capsule.Height = length;
        capsule.Material = ContentPhysics.Post;
    }

    private static void AddNetPanel(SceneObject net, Vector3 centre, Vector3 size)
    {
        var box = net.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
        box.Material = ContentPhysics.Net;
    }

    /// <summary>The stands (one mesh) and their crowds (one mesh per stand).</summary>
    public static SceneObject BuildStands(Node? parent = null)
    {
        var stands = Child("Stands", parent);
        var structure = stands.AddComponent<MeshRenderer>();
        structure.Mesh = ContentMeshes.Load(ContentMeshes.Stands);
        structure.SharedMaterial = new Material("Diffuse", "Stands");

        var crowdMaterial = new Material("Diffuse", "Crowd");
        for (int i = 0; i < StandsBuilder.CrowdMeshCount; i++)
        {
            var crowd = Child("Crowd" + i, stands.Node);
            var renderer = crowd.AddComponent<MeshRenderer>();
            renderer.Mesh = ContentMeshes.Load(ContentMeshes.Crowd(i));
            renderer.SharedMaterial = crowdMaterial;
        }

        return stands;
    }

    public const string BoardsBehindGoalName = "BoardsBehindGoal";

    /// <summary>The advertising boards, lit from inside (unlit), with colliders behind and beside the pitch.</summary>
    public static SceneObject BuildBoards(Node? parent = null)
    {
        var boards = Child("Boards", parent);
        var renderer = boards.AddComponent<MeshRenderer>();
        renderer.Mesh = ContentMeshes.Load(ContentMeshes.Boards);
        var material = new Material("Unlit/Texture", "Boards") { MainTexture = ContentLibrary.Load<Texture2D>(ContentLibrary.BoardsTexturePath) };
        renderer.SharedMaterial = material;
        var behindGoal = Child(BoardsBehindGoalName, boards.Node);
        behindGoal.Layer = GameLayers.BehindGoal;
        var behindRenderer = behindGoal.AddComponent<MeshRenderer>();
        behindRenderer.Mesh = ContentMeshes.Load(ContentMeshes.BoardsBehindGoal);
        behindRenderer.SharedMaterial = material;
        foreach (var (centre, size) in BoardsBuilder.ColliderBoxes())
        {
            var box = boards.AddComponent<BoxCollider>();
            box.Center = centre;
            box.Size = size;
            box.Material = ContentPhysics.Boards;
        }

        return boards;
    }

    public static SceneObject BuildFloodlights(Node? parent = null)
    {
        var lights = Child("Floodlights", parent);
        var masts = lights.AddComponent<MeshRenderer>();
        masts.Mesh = ContentMeshes.Load(ContentMeshes.Floodlights);
        masts.SharedMaterial = new Material("Diffuse", "Masts");
        var lamps = Child("Lamps", lights.Node);
        var lampRenderer = lamps.AddComponent<MeshRenderer>();
        lampRenderer.Mesh = ContentMeshes.Load(ContentMeshes.FloodlightLamps);
        lampRenderer.SharedMaterial = new Material("Unlit/Color", "Lamps");
        return lights;
    }

    /// <summary>The sun, high behind the penalty spot's side so the goal and the stand behind it are lit.</summary>
    public static SceneObject BuildSun(Node? parent = null)
    {
        var sun = Child("Sun", parent);
        sun.Node.Rotation = Angles.LookRotation(SunDirection, Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1f;
        return sun;
    }

    /// <summary>Afternoon sky, soft ambient and a far haze.</summary>
    public static void ApplySky(RenderSettings settings)
    {
        settings.SkyTop = new Color(0.2f, 0.42f, 0.78f);
        settings.SkyHorizon = new Color(0.72f, 0.83f, 0.94f);
        settings.GroundColor = new Color(0.22f, 0.32f, 0.18f);
        settings.AmbientColor = new Color(0.5f, 0.52f, 0.58f);
        settings.Fog = true;
        settings.FogColor = new Color(0.72f, 0.8f, 0.9f);
        settings.FogStart = 140f;
        settings.FogEnd = 520f;
    }

    /// <summary>A camera tagged "MainCamera" at a point looking at another.</summary>
    public static SceneObject CreateCamera(Vector3 position, Vector3 target, float fieldOfView = 50f, Node? parent = null)
    {
        var cameraObject = Child("Main Camera", parent);
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Node.Position = position;
        cameraObject.Node.LookAt(target);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.NearClip = 0.1f;
        camera.FarClip = 600f;
        return cameraObject;
    }

    private static SceneObject Child(string name, Node? parent)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Node.SetParent(parent, false);
        return o;
    }
}
