using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Shot;

namespace Pitchwing.Keeper;

/// <summary>
/// The defensive wall of a wall kick: draws two to six bodies from a pool, lines them up across the
/// ball-to-near-post line 11 units in front of the ball, and hides them on turns without a wall.
/// </summary>
public class Wall : Component
{
    private static readonly RuntimeLocal<Wall> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static Wall? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    /// <summary>Distance along z from the ball to the wall.</summary>
    public const float Distance = 11f;

    /// <summary>Gap between neighbouring players' centres.</summary>
    public const float Step = 0.5f;

    public const int MaxPlayers = 6;

    public const string OpaqueShader = "Diffuse";
    public const string SeeThroughShader = "Transparent/Diffuse";
    public const float SeeThroughAlpha = 0.4f;

    /// <summary>Bodies not standing this turn; at creation the whole pool.</summary>
    public List<SceneObject> _bodiesEditor = new(MaxPlayers);

    /// <summary>Bodies standing this turn, in the order drawn.</summary>
    public List<SceneObject> _bodies = new(MaxPlayers);

    public Node? _poleLeft, _poleRight;

    /// <summary>One per body: materials 0 and 1 carry numbers, material 2 the kit.</summary>
    public Renderer[] _renderers = [];

    private bool _isWall;

    public bool IsWall
    {
        get => _isWall;
        set
        {
            _isWall = value;
            SetActiveWall(value);
        }
    }

    protected override void Awake()
    {
        share = this;
        _bodies = new List<SceneObject>(MaxPlayers);
        _isWall = false;
        SetActiveWall(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(share, this)) share = null;
    }

    public void OnToggle_Wall(bool val) => SetActiveWall(val);

    /// <summary>Shows or hides the whole pool, standing or not.</summary>
    public void SetActiveWall(bool active)
    {
        SetActive(_bodies, active);
        SetActive(_bodiesEditor, active);
    }

    /// <summary>Degrees off the straight line to goal: positive for a ball on the −x side.</summary>
    public static float ShootingAngle(Vector3 ballPosition)
    {
        var d = Math3d.Normalized(-ballPosition);
        return 90f - MathF.Atan2(d.Z, d.X) * 57.29578f;
    }

    /// <summary>Fewer players the wider the angle, since less of the goal is open.</summary>
    public static int PlayerCount(float angle)
    {
        float a = MathF.Abs(angle);
        if (a < 10f) return 6;
        if (a < 20f) return 5;
        if (a < 30f) return 4;
        if (a < 40f) return 3;
        return 2;
    }

    public void setWall(Vector3 ballPosition)
    {
        if (!_isWall)
        {
            SetActiveWall(false);
            return;
        }

        float a = ShootingAngle(ballPosition);
        int n = PlayerCount(a);

        _bodiesEditor.AddRange(_bodies);
        _bodies.Clear();
        SetActive(_bodiesEditor, false);

        for (int i = 0; i < n; i++)
        {
            if (_bodiesEditor.Count == 0)
            {
                Log.Error($"The wall needs {n} bodies but its pool has only {i}.");
                break;
            }

            int index = RandomValues.Range(0, _bodiesEditor.Count);
            _bodies.Add(_bodiesEditor[index]);
            _bodiesEditor.RemoveAt(index);
        }

        // The near post; straight in front (a = 0) takes the right one.
        bool leftPost = a > 0f;
        var post = leftPost ? _poleLeft : _poleRight;
        if (post is null)
        {
            Log.Error("The wall needs both goal posts.");
            return;
        }

        var u = Math3d.Normalized(post.Position - ballPosition);
        var planePoint = new Vector3(0f, 0f, ballPosition.Z + Distance);
        Math3d.LinePlaneIntersection(out var line, ballPosition, u, Vector3.UnitZ, planePoint);
        line.Y = 0f;

        // The step follows the post, not the sign of a, so the wall always runs inwards across the goal.
        float s = leftPost ? Step : -Step;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body.Node.Position = new Vector3(line.X + (i - 1) * s, 0f, line.Z);
            if (!body.ActiveSelf) body.SetActive(true);
        }
    }

    /// <summary>Opaque in the front view; see-through from behind the goal, so the keeper stays visible.</summary>
    public void setWallAlpha(bool isFront)
    {
        string shader = isFront ? OpaqueShader : SeeThroughShader;
        float alpha = isFront ? 1f : SeeThroughAlpha;
        foreach (var renderer in _renderers)
        {
            var materials = renderer.SharedMaterials;
            if (materials.Length < 3) continue;
            materials[2].Shader = shader;
            for (int m = 0; m < 3; m++) materials[m].Color = materials[m].Color.WithAlpha(alpha);
        }
    }

    /// <summary>A country's kit with a random pair of numbers for each player.</summary>
    public void setWallUniform(Country country)
    {
        string kit = KitTextures.PathOf(country);
        foreach (var renderer in _renderers)
        {
            var materials = renderer.SharedMaterials;
            if (materials.Length < 3) continue;
            SetTexture(materials[2], kit);
            SetTexture(materials[0], NumberTextures.PathOf(RandomValues.Range(NumberTextures.First, NumberTextures.Last + 1)));
            SetTexture(materials[1], NumberTextures.PathOf(RandomValues.Range(NumberTextures.First, NumberTextures.Last + 1)));
        }
    }

    // Missing content clears the texture; content of another kind is a mistake and changes nothing.
    private static void SetTexture(Material material, string path)
    {
        var resources = Runtime.Current.Resources;
        var texture = resources.Load<Texture2D>(path);
        if (texture is null && resources.Exists(path))
        {
            Log.Error($"'{path}' is not a texture.");
            return;
        }

        material.MainTexture = texture;
    }

    private static void SetActive(List<SceneObject> bodies, bool active)
    {
        foreach (var body in bodies)
        {
            if (body.ActiveSelf != active) body.SetActive(active);
        }
    }
}
