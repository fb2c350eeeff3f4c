/*
 * Registers a scene builder under one fixed index and, when that builder runs, fills the scene
 * with objects at fixed places in front of a fixed camera. Solid makes the mesh objects with
 * common defaults, which Build then overrides where an object differs. Two private components
 * animate the result: both save a resting state in Start and compute every frame from it and the
 * game time, so Start has to run before Update.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Desktop.Demo;

/// <summary>
/// A hidden check scene for the renderer (--scene 99): a striped green ground, a white bar, a red
/// sphere right of the centre line and a blue box left of it, a translucent box, a circling ball
/// with a trail, a fountain of particles, and blob shadows under the solid ones.
/// </summary>
public static class DemoScene
{
    public const int Index = 99;
    public static readonly Vector3 CameraPosition = new(0f, 1.6f, -1f);
    public static readonly Vector3 CameraTarget = new(0f, 0.6f, 6f);

    /// <summary>
    /// Only hands Build over as a delegate; no object is created here. The check lets this be
    /// called again, and leaves in place whatever scene already holds the index.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        if (!runtime.Scenes.IsRegistered(Index)) runtime.Scenes.Register(Index, "Renderer check", Build);
    }

    public static void Build()
    {
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Node.EulerAngles = new Vector3(50f, 30f, 0f);

        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 55f;
        camera.Node.Position = CameraPosition;
        // Aims from the position set just above, so the order matters. The target is 7 units ahead
        // and 1 lower, a downward tilt of about 8 degrees.
        camera.Node.LookAt(CameraTarget);

        var stripes = DemoMeshes.Stripes(new Color32(70, 150, 60), new Color32(55, 125, 48));
        var ground = Solid("Ground", DemoMeshes.Plane(40f, 40f), new Material("Diffuse", "grass") { MainTexture = stripes, TextureScale = new Vector2(1f, 4f) }, Vector3.Zero);
        // Solid gives each object a blob shadow, so the ground has to switch its own off again.
        ground.GetComponent<MeshRenderer>()!.Shadow = ShadowMode.None;

        Solid("White bar", DemoMeshes.Box(new Vector3(3f, 0.25f, 0.25f)), new Material("Diffuse") { Color = Color.White }, new Vector3(0f, 1.6f, 9f));
        // The sphere and the blue box share height and depth and differ only in the sign of X, so
        // a mirrored picture shows up as swapped sides.
        Solid("Red sphere", DemoMeshes.Sphere(0.5f), new Material("Diffuse") { Color = new Color(0.9f, 0.1f, 0.1f) }, new Vector3(1.5f, 0.5f, 5f));
        Solid("Blue box", DemoMeshes.Box(Vector3.One), new Material("Diffuse") { Color = new Color(0.1f, 0.2f, 0.9f) }, new Vector3(-1.5f, 0.5f, 5f));
        // Stands at z 7, between the camera and the ball circling around z 11. The sight line to
        // that circle's centre crosses z 7 at a height of about 0.93, so the ball passes behind
        // the box and tests blending.
        Solid("Glass", DemoMeshes.Box(new Vector3(0.8f, 0.8f, 0.8f)), new Material("Transparent/Diffuse") { Color = new Color(1f, 0.9f, 0.2f, 0.45f) }, new Vector3(0f, 0.9f, 7f));

        var ball = Solid("Ball", DemoMeshes.Sphere(0.15f, 10, 14), new Material("Diffuse") { Color = new Color(0.95f, 0.95f, 0.9f) }, new Vector3(0f, 0.6f, 11f));
        ball.GetComponent<MeshRenderer>()!.ShadowRadius = 0.15f;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.SharedMaterial = new Material("Particles/Alpha Blended");
        trail.Time = 0.6f;
        trail.StartWidth = 0.25f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.8f);
        ball.AddComponent<Circler>();

        // A waving, colour-cycling flag keeps the renderer's in-place mesh and texture updates in use.
        var flagTexture = DemoMeshes.Stripes(new Color32(240, 200, 40), new Color32(200, 40, 40), stripes: 4, size: 16);
        var flag = Solid("Flag", DemoMeshes.Grid(1.6f, 1f, 12, 6), new Material("Diffuse") { MainTexture = flagTexture, }, new Vector3(2f, 2.4f, 12f));
        var flagRenderer = flag.GetComponent<MeshRenderer>()!;
        flagRenderer.Material!.SetFloat("_Cull", 0f);
        flagRenderer.Shadow = ShadowMode.None;
        // Tilting by a quarter turn about X makes the ripple that Waver adds along the mesh's own
        // Y run in depth instead of up and down.
        flag.Node.EulerAngles = new Vector3(-90f, 0f, 0f);
        flag.AddComponent<Waver>().Texture = flagTexture;

        var fountain = new SceneObject("Sparks");
        fountain.Node.Position = new Vector3(-3.5f, 0.2f, 10f);
        fountain.Node.EulerAngles = new Vector3(-90f, 0f, 0f);
        var particles = fountain.AddComponent<ParticleSystem>();
        particles.SharedMaterial = new Material("Particles/Additive");
        particles.Shape = ParticleShape.Cone;
        particles.EmissionRate = 60f;
        particles.StartSpeed = 4f;
        particles.GravityModifier = 0.5f;
        particles.StartSize = 0.15f;
        particles.StartColor = new Color(1f, 0.6f, 0.2f);
        particles.Play();
    }

    private static SceneObject Solid(string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Node.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.Shadow = ShadowMode.Blob;
        // Takes the wider horizontal extent plus a tenth and ignores height: extents of 1.5 and
        // 0.125 give a radius of 1.65.
        r.ShadowRadius = MathF.Max(mesh.Bounds.Extents.X, mesh.Bounds.Extents.Z) * 1.1f;
        return o;
    }

    /// <summary>Ripples its mesh every frame and repaints its texture now and then.</summary>
    private sealed class Waver : Component
    {
        private Vector3[] _rest = [];

        public Texture2D? Texture { get; set; }

        /// <summary>
        /// Copies the undisturbed vertices, since Update overwrites the mesh's own array. The
        /// renderer and its mesh must exist by now, and the vertex count must stay the same
        /// afterwards because both arrays share one index.
        /// </summary>
        protected override void Start() => _rest = (Vector3[])Node.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Clone();

        protected override void Update()
        {
            var mesh = Node.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
            var v = mesh.Vertices;
            float t = GameTime.Time * 4f;
            // Offsets from the rest shape, not from the last frame, so errors never build up. The
            // wave is 0.08 high and repeats every 1.57 units of X and every 1.57 seconds.
            for (int i = 0; i < v.Length; i++) v[i] = _rest[i] + new Vector3(0f, 0.08f * MathF.Sin(t + _rest[i].X * 4f), 0f);
            mesh.MarkChanged();
            // Every 20th frame the first and last pixels trade places, so the picture is back to
            // its start after 40 frames.
            if (Texture is not null && GameTime.FrameCount % 20 == 0)
            {
                var first = Texture.GetPixel(0, 0);
                Texture.SetPixel(0, 0, Texture.GetPixel(Texture.Width - 1, Texture.Height - 1));
                Texture.SetPixel(Texture.Width - 1, Texture.Height - 1, first);
                Texture.Apply();
            }
        }
    }

    /// <summary>Moves its object on a small circle so the trail has something to follow.</summary>
    private sealed class Circler : Component
    {
        private Vector3 _centre;

        protected override void Start() => _centre = Node.Position;

        protected override void Update()
        {
            float t = GameTime.Time * 2f;
            // One round of radius 1.5 takes about 3.14 seconds and one bob of 0.3 about 2.09, so
            // the path closes after two rounds and three bobs. At time 0 the ball is already 1.5
            // to the side of its centre.
            Node.Position = _centre + new Vector3(MathF.Cos(t) * 1.5f, 0.3f * MathF.Sin(t * 1.5f), MathF.Sin(t) * 1.5f);
        }
    }
}
