using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>Bone names of the humanoid rig; animation clips address bones by these.</summary>
public static class HumanoidBones
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Chest = "Chest";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string LeftUpperArm = "LeftUpperArm";
    public const string LeftLowerArm = "LeftLowerArm";
    public const string LeftHand = "LeftHand";
    public const string RightUpperArm = "RightUpperArm";
    public const string RightLowerArm = "RightLowerArm";
    public const string RightHand = "RightHand";
    public const string LeftUpperLeg = "LeftUpperLeg";
    public const string LeftLowerLeg = "LeftLowerLeg";
    public const string LeftFoot = "LeftFoot";
    public const string RightUpperLeg = "RightUpperLeg";
    public const string RightLowerLeg = "RightLowerLeg";
    public const string RightFoot = "RightFoot";

    public static readonly string[] All =
    [
        Hips, Spine, Chest, Neck, Head,
        LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
    ];
}

/// <summary>How to dress and place a humanoid.</summary>
public sealed record HumanoidOptions
{
    public string Name { get; init; } = "Player";
    public string Tag { get; init; } = SceneObject.Untagged;
    public Country Kit { get; init; } = Country.Brazil;

    /// <summary>Shirt number 2 to 21, or null for none.</summary>
    public int? Number { get; init; }

    /// <summary>Long sleeves and gloves.</summary>
    public bool Goalkeeper { get; init; }

    public float Height { get; init; } = HumanoidRig.StandardHeight;

    /// <summary>Yaw of the body in degrees; 180 faces −z, toward the ball.</summary>
    public float FacingYaw { get; init; } = 180f;

    public Vector3 Position { get; init; }

    /// <summary>Chooses skin and hair colour.</summary>
    public int Seed { get; init; }

    public Node? Parent { get; init; }
}

/// <summary>
/// A player made of primitive body parts on a bone hierarchy. In the rest pose every bone has
/// no rotation, the body stands upright with the feet on y = 0 and faces the root's +z (the
/// root is then turned by <see cref="HumanoidOptions.FacingYaw"/>); the player's left is −x.
/// </summary>
public sealed class HumanoidRig
{
    public const float StandardHeight = 1.85f;

    // Rest positions of each bone relative to its parent, for a 1.85 m player.
    private static readonly (string Bone, string? Parent, Vector3 Offset, HumanoidPart Part)[] Layout =
    [
        (HumanoidBones.Hips, null, new(0, 0.98f, 0), HumanoidPart.Hips),
        (HumanoidBones.Spine, HumanoidBones.Hips, new(0, 0.10f, 0), HumanoidPart.Spine),
        (HumanoidBones.Chest, HumanoidBones.Spine, new(0, 0.20f, 0), HumanoidPart.Chest),
        (HumanoidBones.Neck, HumanoidBones.Chest, new(0, 0.24f, 0), HumanoidPart.None),
        (HumanoidBones.Head, HumanoidBones.Neck, new(0, 0.08f, 0), HumanoidPart.Head),
        (HumanoidBones.LeftUpperArm, HumanoidBones.Chest, new(-0.21f, 0.19f, 0), HumanoidPart.UpperArm),
        (HumanoidBones.LeftLowerArm, HumanoidBones.LeftUpperArm, new(0, -0.29f, 0), HumanoidPart.LowerArm),
        (HumanoidBones.LeftHand, HumanoidBones.LeftLowerArm, new(0, -0.26f, 0), HumanoidPart.Hand),
        (HumanoidBones.RightUpperArm, HumanoidBones.Chest, new(0.21f, 0.19f, 0), HumanoidPart.UpperArm),
        (HumanoidBones.RightLowerArm, HumanoidBones.RightUpperArm, new(0, -0.29f, 0), HumanoidPart.LowerArm),
        (HumanoidBones.RightHand, HumanoidBones.RightLowerArm, new(0, -0.26f, 0), HumanoidPart.Hand),
        (HumanoidBones.LeftUpperLeg, HumanoidBones.Hips, new(-0.095f, -0.06f, 0), HumanoidPart.UpperLeg),
        (HumanoidBones.LeftLowerLeg, HumanoidBones.LeftUpperLeg, new(0, -0.44f, 0), HumanoidPart.LowerLeg),
        (HumanoidBones.LeftFoot, HumanoidBones.LeftLowerLeg, new(0, -0.41f, 0), HumanoidPart.Foot),
        (HumanoidBones.RightUpperLeg, HumanoidBones.Hips, new(0.095f, -0.06f, 0), HumanoidPart.UpperLeg),
        (HumanoidBones.RightLowerLeg, HumanoidBones.RightUpperLeg, new(0, -0.44f, 0), HumanoidPart.LowerLeg),
        (HumanoidBones.RightFoot, HumanoidBones.RightLowerLeg, new(0, -0.41f, 0), HumanoidPart.Foot),
    ];

    private readonly Dictionary<string, Node> _bones;
    private readonly SceneObject _number;

    private HumanoidRig(SceneObject root, Dictionary<string, Node> bones, Material kit, Material number, SceneObject numberObject, Country country)
    {
        Root = root;
        _bones = bones;
        KitMaterial = kit;
        NumberMaterial = number;
        _number = numberObject;
        Kit = country;
    }

    public SceneObject Root { get; }
    public IReadOnlyDictionary<string, Node> Bones => _bones;

    /// <summary>The material every body part shares; its texture is the kit.</summary>
    public Material KitMaterial { get; }

    public Material NumberMaterial { get; }
    public Country Kit { get; private set; }
    public int? Number { get; private set; }

    public Node Bone(string name) => _bones.TryGetValue(name, out var node) ? node : throw new KeyNotFoundException($"No bone '{name}'.");

    public static HumanoidRig Build(HumanoidOptions? options = null)
    {
        options ??= new HumanoidOptions();
        var root = new SceneObject(options.Name) { Tag = options.Tag };
        if (options.Parent is not null) root.Node.SetParent(options.Parent, false);
        root.Node.LocalPosition = options.Position;
        root.Node.LocalRotation = Angles.FromEuler(0f, options.FacingYaw, 0f);
        float scale = options.Height / StandardHeight;
        root.Node.LocalScale = new Vector3(scale);

        var kit = new Material("Diffuse", "Kit") { MainTexture = ContentLibrary.Load<Texture2D>(KitTextures.PathOf(options.Kit)) };
        var number = new Material("Transparent/Diffuse", "ShirtNumber");
        string variant = HumanoidParts.Variant(options.Seed, options.Goalkeeper);

        var bones = new Dictionary<string, Node>(StringComparer.Ordinal);
        foreach (var (name, parent, offset, part) in Layout)
        {
            var bone = new SceneObject(name);
            bone.Node.SetParent(parent is null ? root.Node : bones[parent], false);
            bone.Node.LocalPosition = offset;
            bones[name] = bone.Node;
            if (part == HumanoidPart.None) continue;

            // Body parts hang under the bone so clips can turn the bone and leave the part alone.
            var body = new SceneObject(name + "Mesh");
            body.Node.SetParent(bone.Node, false);
            var renderer = body.AddComponent<MeshRenderer>();
            renderer.Mesh = ContentLibrary.Load<Mesh>(HumanoidParts.PathOf(part, variant));
            renderer.SharedMaterial = kit;
            if (part == HumanoidPart.Hips)
            {
                renderer.Shadow = ShadowMode.Blob;
                renderer.ShadowRadius = 0.45f;
            }
        }

        var numberObject = new SceneObject("ShirtNumber");
        numberObject.Node.SetParent(bones[HumanoidBones.Chest], false);
        var numberRenderer = numberObject.AddComponent<MeshRenderer>();
        numberRenderer.Mesh = ContentLibrary.Load<Mesh>(HumanoidParts.PathOf(HumanoidPart.Numbers, ""));
        numberRenderer.SharedMaterial = number;

        // The body parts share the kit: the renderer draws each player as one piece.
        root.AddComponent<MergedDraw>().Gather(kit);
        var rig = new HumanoidRig(root, bones, kit, number, numberObject, options.Kit);
        rig.SetNumber(options.Number);
        return rig;
    }

    /// <summary>Every bone back to its rest placement.</summary>
    public void ResetPose()
    {
        foreach (var (name, _, offset, _) in Layout)
        {
            var bone = _bones[name];
            bone.LocalPosition = offset;
            bone.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>A goalkeeper's set position: knees bent, leaning in, hands out and up.</summary>
    public void ApplyReadyStance()
    {
        ResetPose();
        // Pitch bends a limb forward when negative (its −y turns toward +z); roll swings it sideways.
        Set(HumanoidBones.Hips, new Vector3(0, 0.92f, 0), 0, 0);
        Set(HumanoidBones.Spine, null, 12, 0);
        Set(HumanoidBones.Head, null, -10, 0);
        foreach (var (side, sign) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            Set(side + "UpperArm", null, -25, sign * 38);
            Set(side + "LowerArm", null, -55, 0);
            Set(side + "UpperLeg", null, -28, sign * 8);
            Set(side + "LowerLeg", null, 48, 0);
            Set(side + "Foot", null, -20, -sign * 8);
        }
    }

    private void Set(string bone, Vector3? position, float pitch, float roll)
    {
        var node = Bone(bone);
        if (position is { } p) node.LocalPosition = p;
        node.LocalRotation = Angles.FromEuler(pitch, 0f, roll);
    }

    /// <summary>Dresses the player in a team's kit.</summary>
    public void SetKit(Country country)
    {
        KitMaterial.MainTexture = ContentLibrary.Load<Texture2D>(KitTextures.PathOf(country));
        Kit = country;
    }

    /// <summary>Prints a number (2 to 21) on the shirt, or removes it with null.</summary>
    public void SetNumber(int? number)
    {
        if (number is { } n && n is >= NumberTextures.First and <= NumberTextures.Last)
        {
            NumberMaterial.MainTexture = ContentLibrary.Load<Texture2D>(NumberTextures.PathOf(n));
            _number.SetActive(true);
            Number = n;
        }
        else
        {
            _number.SetActive(false);
            Number = null;
        }
    }
}

internal enum HumanoidPart { None, Hips, Spine, Chest, Head, UpperArm, LowerArm, Hand, UpperLeg, LowerLeg, Foot, Numbers }

/// <summary>Meshes of the body parts in their bones' frames, for a skin, hair and kit cut.</summary>
internal static class HumanoidParts
{
    public const string Prefix = "Meshes/Humanoid/";

    private static readonly Color32[] SkinTones =
    [
        new(241, 204, 170), new(226, 182, 140), new(198, 140, 98), new(160, 106, 70), new(112, 72, 46), new(86, 56, 38),
    ];

    private static readonly Color32[] HairColours = [new(30, 24, 20), new(62, 40, 24), new(108, 72, 40), new(196, 160, 96), new(132, 62, 30)];
    private static readonly Color32 Boots = new(28, 28, 32);
    private static readonly Color32 Gloves = new(210, 240, 70);

    public static string Variant(int seed, bool goalkeeper)
    {
        var rng = new SeededRandom(0x5EEDUL + (ulong)(uint)seed);
        int skin = rng.Range(0, SkinTones.Length), hair = rng.Range(0, HairColours.Length);
        return $"s{skin}h{hair}{(goalkeeper ? "K" : "F")}";
    }

    public static string PathOf(HumanoidPart part, string variant) => variant.Length == 0 ? Prefix + part : Prefix + part + "/" + variant;

    public static Mesh? Generate(string path)
    {
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var rest = path[Prefix.Length..];
        int slash = rest.IndexOf('/');
        string partName = slash < 0 ? rest : rest[..slash];
        if (!Enum.TryParse<HumanoidPart>(partName, false, out var part) || part == HumanoidPart.None || partName != part.ToString()) return null;
        if (part == HumanoidPart.Numbers) return slash < 0 ? NumbersMesh() : null;
        if (slash < 0) return null;
        string variant = rest[(slash + 1)..];
        if (variant.Length != 5 || variant[0] != 's' || variant[2] != 'h' || variant[4] is not ('K' or 'F')) return null;
        int skin = variant[1] - '0', hair = variant[3] - '0';
        if ((uint)skin >= SkinTones.Length || (uint)hair >= HairColours.Length) return null;
        var mesh = Build(part, SkinTones[skin], HairColours[hair], variant[4] == 'K', Detail.Full);
        mesh.Lighter = Build(part, SkinTones[skin], HairColours[hair], variant[4] == 'K', Detail.Light);
        mesh.Lighter.Lighter = Build(part, SkinTones[skin], HairColours[hair], variant[4] == 'K', Detail.Far);
        return mesh;
    }

    /// <summary>
    /// Segments around each primitive: the full cut for close-ups; the light one for a player a
    /// couple of hundred pixels tall, where a limb is a few pixels across and the software
    /// rasteriser pays per triangle; the distant one for a wall or a keeper seen from the ball,
    /// which also leaves out faces only seen from close by or from below.
    /// </summary>
    internal readonly record struct Detail(int Torso, int Limb, int Thigh, int CapRings, int HeadRings, int HeadSegments, int BallRings, int BallSegments, bool Distant = false)
    {
        public static readonly Detail Full = new(16, 10, 12, 3, 10, 14, 6, 10);
        public static readonly Detail Light = new(10, 6, 8, 2, 7, 10, 3, 6);
        public static readonly Detail Far = new(7, 5, 6, 1, 5, 6, 2, 5, Distant: true);

        // Pointed ends pinch a joint where two of them meet: the lower limb reaches up inside the upper one instead.
        public float JointReach => Distant ? 0.07f : 0f;

        // A sleeve's or a short leg's rim: seen from below only, or from close by.
        public bool Rims => !Distant;

        // Eyes and nose a few pixels wide: their fronts alone.
        public BoxFaces FaceSkip => Distant ? BoxFaces.PositiveX | BoxFaces.NegativeX | BoxFaces.PositiveY | BoxFaces.NegativeY | BoxFaces.NegativeZ : BoxFaces.None;
    }

    private static Mesh Build(HumanoidPart part, Color32 skin, Color32 hair, bool keeper, Detail d)
    {
        var b = new MeshBuilder();
        var white = new Color32(255, 255, 255);
        void Kit(Vector4 uv) { b.UvRect = uv; b.Color = white; }
        void Plain(Color32 c) { b.UvRect = KitTextures.SwatchUv; b.Color = c; }
        var down = -Vector3.UnitY;

        switch (part)
        {
            case HumanoidPart.Hips:
                Kit(KitTextures.ShortsUv);
                Torso(b, -0.07f, 0.21f, 0.185f, 0.17f, 0.72f, d.Torso);
                break;
            case HumanoidPart.Spine:
                Kit(KitTextures.ShirtLowerUv);
                Torso(b, 0.07f, 0.3f, 0.16f, 0.178f, 0.64f, d.Torso);
                break;
            case HumanoidPart.Chest:
                Kit(KitTextures.ShirtUpperUv);
                Torso(b, 0.11f, 0.27f, 0.178f, 0.205f, 0.62f, d.Torso);
                Kit(KitTextures.SleeveUv);
                b.AddSphere(new Vector3(-0.19f, 0.18f, 0), 0.068f, d.BallRings, d.BallSegments);
                b.AddSphere(new Vector3(0.19f, 0.18f, 0), 0.068f, d.BallRings, d.BallSegments);
                Plain(skin);
                b.AddCylinder(new Vector3(0, 0.27f, 0), Vector3.UnitY, 0.055f, 0.12f, d.Limb, false);
                break;
            case HumanoidPart.Head:
                Plain(skin);
                b.Transform = Matrix4x4.CreateScale(0.92f, 1.08f, 1f) * Matrix4x4.CreateTranslation(0, 0.12f, 0.005f);
                b.AddSphere(Vector3.Zero, 0.11f, d.HeadRings, d.HeadSegments);
                Plain(hair);
                b.Transform = Matrix4x4.CreateScale(0.96f, 0.95f, 1f) * Matrix4x4.CreateTranslation(0, 0.15f, -0.014f);
                b.AddSphere(Vector3.Zero, 0.112f, d.HeadRings - d.HeadRings / 5, d.HeadSegments);
                b.ResetTransform();
                Plain(new Color32(30, 30, 36));
                b.AddBox(new Vector3(-0.035f, 0.125f, 0.103f), new Vector3(0.022f, 0.012f, 0.012f), default, d.FaceSkip);
                b.AddBox(new Vector3(0.035f, 0.125f, 0.103f), new Vector3(0.022f, 0.012f, 0.012f), default, d.FaceSkip);
                Plain(Bitmap.Scale(skin, 0.9f));
                b.AddBox(new Vector3(0, 0.1f, 0.112f), new Vector3(0.024f, 0.04f, 0.024f), default, d.FaceSkip);
                break;
            case HumanoidPart.UpperArm:
                if (keeper)
                {
                    Kit(KitTextures.SleeveUv);
                    b.AddCapsule(new Vector3(0, -0.15f, 0), down, 0.056f, 0.34f, d.Limb, d.CapRings);
                }
                else
                {
                    Kit(KitTextures.SleeveUv);
                    b.AddCylinder(new Vector3(0, -0.07f, 0), down, 0.062f, 0.055f, 0.16f, d.Limb, d.Rims);
                    Plain(skin);
                    b.AddCapsule(new Vector3(0, -0.16f, 0), down, 0.046f, 0.32f, d.Limb, d.CapRings);
                }

                break;
            case HumanoidPart.LowerArm:
                if (keeper) Kit(KitTextures.SleeveUv);
                else Plain(skin);
                b.AddCapsule(new Vector3(0, -0.13f + d.JointReach * 0.5f, 0), down, keeper ? 0.048f : 0.042f, 0.29f + d.JointReach, d.Limb, d.CapRings);
                break;
            case HumanoidPart.Hand:
                Plain(keeper ? Gloves : skin);
                float k = keeper ? 1.35f : 1f;
                b.Transform = Matrix4x4.CreateScale(0.045f * k, 0.07f * k, 0.024f * k) * Matrix4x4.CreateTranslation(0, -0.07f * k, 0);
                b.AddSphere(Vector3.Zero, 1f, d.BallRings, d.BallSegments);
                b.ResetTransform();
                break;
            case HumanoidPart.UpperLeg:
                Kit(KitTextures.ShortsUv);
                b.AddCylinder(new Vector3(0, -0.08f, 0), down, 0.088f, 0.08f, 0.2f, d.Thigh, d.Rims);
                Plain(skin);
                b.AddCapsule(new Vector3(0, -0.23f, 0), down, 0.07f, 0.48f, d.Thigh, d.CapRings);
                break;
            case HumanoidPart.LowerLeg:
                Plain(skin);
                b.AddCapsule(new Vector3(0, -0.06f + d.JointReach * 0.5f, 0), down, 0.056f, 0.16f + d.JointReach, d.Limb, d.CapRings);
                Kit(KitTextures.SocksUv);
                b.AddCapsule(new Vector3(0, -0.24f, 0), down, 0.059f, 0.38f, d.Limb, d.CapRings);
                break;
            case HumanoidPart.Foot:
                Plain(Boots);
                b.AddBox(new Vector3(0, -0.035f, 0.045f), new Vector3(0.1f, 0.075f, 0.27f));
                Plain(new Color32(235, 235, 235));
                b.AddBox(new Vector3(0, -0.068f, 0.045f), new Vector3(0.104f, 0.012f, 0.274f), default, BoxFaces.PositiveY);
                break;
        }

        return b.Build("Humanoid" + part);
    }

    // An upright elliptic section of the body: wider across than front to back.
    private static void Torso(MeshBuilder b, float centreY, float height, float bottomRadius, float topRadius, float depth, int segments)
    {
        b.Transform = Matrix4x4.CreateScale(1f, 1f, depth) * Matrix4x4.CreateTranslation(0, centreY, 0);
        b.AddCylinder(Vector3.Zero, Vector3.UnitY, bottomRadius, topRadius, height, segments, true);
        b.ResetTransform();
    }

    // A big number on the back and a small one on the chest, both reading correctly from outside.
    private static Mesh NumbersMesh()
    {
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(0, 0.1f, -0.128f), Vector3.UnitX, Vector3.UnitY, new Vector2(0.24f, 0.24f));
        b.AddQuad(new Vector3(-0.08f, 0.15f, 0.125f), -Vector3.UnitX, Vector3.UnitY, new Vector2(0.08f, 0.08f));
        return b.Build("ShirtNumbers");
    }
}
