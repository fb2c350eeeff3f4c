using System.Numerics;
using Pitchwing.Engine;
using static Pitchwing.Content.PitchDimensions;

namespace Pitchwing.Content;

/// <summary>Advertising boards around the pitch, all in one mesh over the board atlas.</summary>
public static class BoardsBuilder
{
    public const float BoardLength = 6f;
    public const float BoardHeight = 0.9f;
    private const float BoardThickness = 0.12f;

    /// <summary>Distance of the boards behind the goal lines and beside the touchlines.</summary>
    public const float EndDistance = 4.5f;
    public const float SideDistance = 6f;

    private const int EndRowCount = 11;
    private const int SideRowCount = 17;

    internal static Mesh Mesh()
    {
        var b = new MeshBuilder();
        int design = EndRowCount;
        Row(b, new Vector3(0, 0, -Length - EndDistance), 180f, EndRowCount, ref design);
        foreach (float side in new[] { -1f, 1f })
        {
            Row(b, new Vector3(side * (HalfWidth + SideDistance), 0, -Length * 0.5f), side * 90f, SideRowCount, ref design);
        }

        return b.Build("Boards");
    }

    /// <summary>The row behind the goal, apart from the rest: the view from behind the goal looks through its back.</summary>
    internal static Mesh BehindGoalMesh()
    {
        var b = new MeshBuilder();
        int design = 0;
        Row(b, new Vector3(0, 0, EndDistance), 0f, EndRowCount, ref design);
        return b.Build("BoardsBehindGoal");
    }

    /// <summary>Boxes (centre, size) covering each row of boards, for colliders.</summary>
    internal static IEnumerable<(Vector3 Centre, Vector3 Size)> ColliderBoxes()
    {
        const float y = BoardHeight * 0.5f;
        var across = new Vector3(EndRowCount * BoardLength, BoardHeight, BoardThickness);
        var along = new Vector3(BoardThickness, BoardHeight, SideRowCount * BoardLength);
        yield return (new Vector3(0, y, EndDistance), across);
        yield return (new Vector3(0, y, -Length - EndDistance), across);
        yield return (new Vector3(-(HalfWidth + SideDistance), y, -Length * 0.5f), along);
        yield return (new Vector3(HalfWidth + SideDistance, y, -Length * 0.5f), along);
    }

    // Boards in a row centred on a point; at yaw 0 their faces look toward −z.
    private static void Row(MeshBuilder b, Vector3 centre, float yaw, int count, ref int design)
    {
        var rotation = Matrix4x4.CreateFromQuaternion(Angles.FromEuler(0f, yaw, 0f));
        float start = -(count - 1) * 0.5f * BoardLength;
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(start + i * BoardLength, BoardHeight * 0.5f, 0f);
            b.Transform = Matrix4x4.CreateTranslation(at) * rotation * Matrix4x4.CreateTranslation(centre);
            b.UvRect = StadiumTextures.BoardSwatchUv;
            b.Color = new Color32(38, 40, 46);
            b.AddBox(Vector3.Zero, new Vector3(BoardLength - 0.04f, BoardHeight, BoardThickness), default, BoxFaces.NegativeZ | BoxFaces.NegativeY);
            b.UvRect = StadiumTextures.BoardUv(design++);
            b.Color = new Color32(255, 255, 255);
            float hw = (BoardLength - 0.1f) * 0.5f, hh = BoardHeight * 0.5f - 0.04f, z = -BoardThickness * 0.5f;
            b.AddQuad(new Vector3(-hw, -hh, z), new Vector3(-hw, hh, z), new Vector3(hw, hh, z), new Vector3(hw, -hh, z));
        }

        b.UvRect = new Vector4(0, 0, 1, 1);
        b.ResetTransform();
    }
}
