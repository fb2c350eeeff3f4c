using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Keeper;

namespace Pitchwing.Scenes;

/// <summary>The pool of wall players: kitted humanoids with a body the ball bounces off, and the wall that places them.</summary>
public static class WallSetup
{
    /// <summary>Enough for the largest wall.</summary>
    public const int PoolSize = Wall.MaxPlayers;

    public static Wall Attach(SceneObject root, Country kit)
    {
        var holder = new SceneObject("Wall");
        holder.Node.SetParent(root.Node, keepWorldPlacement: false);

        var backMesh = NumberQuad("WallNumberBack", new Vector3(0f, 0.1f, -0.128f), Vector3.UnitX, 0.24f);
        var frontMesh = NumberQuad("WallNumberFront", new Vector3(-0.08f, 0.15f, 0.125f), -Vector3.UnitX, 0.08f);
        var bodies = new List<SceneObject>(PoolSize);
        var renderers = new Renderer[PoolSize];
        for (int i = 0; i < PoolSize; i++)
        {
            var rig = HumanoidRig.Build(new HumanoidOptions
            {
                Name = "WallPlayer" + i,
                Kit = kit,
                Number = NumberTextures.First + i,
                Seed = 20 + i,
                // Faces −z, towards the ball, which is always on that side of the wall.
                FacingYaw = 180f,
                Parent = holder.Node,
            });
            HandsLow(rig);
            AddBody(rig.Root);
            renderers[i] = Dress(rig, backMesh, frontMesh);
            bodies.Add(rig.Root);
            rig.Root.SetActive(false);
        }

        var wall = holder.AddComponent<Wall>();
        wall._bodiesEditor.AddRange(bodies);
        wall._poleLeft = root.Node.Find(GoalParts.LeftPost);
        wall._poleRight = root.Node.Find(GoalParts.RightPost);
        wall._renderers = renderers;
        wall.SetActiveWall(false);
        wall.setWallUniform(kit);
        return wall;
    }

    // The rig's number renderer carries the three wall materials: back number (drawn by it), chest number, kit.
    private static Renderer Dress(HumanoidRig rig, Mesh backMesh, Mesh frontMesh)
    {
        var chest = rig.Bone(HumanoidBones.Chest);
        var back = chest.Find("ShirtNumber")!.SceneObject.GetComponent<MeshRenderer>()!;
        back.Mesh = backMesh;
        var frontMaterial = new Material(rig.NumberMaterial) { Name = "ShirtNumberFront" };
        var front = new SceneObject("ShirtNumberFront");
        front.Node.SetParent(chest, false);
        var frontRenderer = front.AddComponent<MeshRenderer>();
        frontRenderer.Mesh = frontMesh;
        frontRenderer.SharedMaterial = frontMaterial;
        back.SharedMaterials = [rig.NumberMaterial, frontMaterial, rig.KitMaterial];
        return back;
    }

    // Hands crossed low in front, as players stand in a wall.
    private static void HandsLow(HumanoidRig rig)
    {
        rig.Bone(HumanoidBones.LeftUpperArm).LocalRotation = Angles.FromEuler(-20f, 0f, 12f);
        rig.Bone(HumanoidBones.RightUpperArm).LocalRotation = Angles.FromEuler(-20f, 0f, -12f);
        rig.Bone(HumanoidBones.LeftLowerArm).LocalRotation = Angles.FromEuler(-45f, 0f, 35f);
        rig.Bone(HumanoidBones.RightLowerArm).LocalRotation = Angles.FromEuler(-45f, 0f, -35f);
    }

    // One kinematic body per player, so it moves with the player and stops the ball like a keeper would.
    private static void AddBody(SceneObject player)
    {
        var o = new SceneObject("WallCollider") { Tag = ContentTags.Wall };
        o.Node.SetParent(player.Node, false);
        var torso = o.AddComponent<BoxCollider>();
        torso.Center = new Vector3(0f, 0.8f, 0f);
        torso.Size = new Vector3(0.46f, 1.6f, 0.3f);
        var head = o.AddComponent<SphereCollider>();
        head.Center = new Vector3(0f, 1.72f, 0f);
        head.Radius = 0.13f;
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    private static Mesh NumberQuad(string name, Vector3 centre, Vector3 right, float size)
    {
        var b = new MeshBuilder();
        b.AddQuad(centre, right, Vector3.UnitY, new Vector2(size, size));
        return b.Build(name);
    }
}
