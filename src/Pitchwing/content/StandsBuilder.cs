using System.Numerics;
using Pitchwing.Engine;
using static Pitchwing.Content.PitchDimensions;

namespace Pitchwing.Content;

/// <summary>
/// Four two-tier stands with roofs and a seated and standing crowd. Each stand is laid out in
/// its own frame (x along it, z away from the pitch) and placed around the pitch; the
/// structure of all four is one mesh, each stand's crowd one more.
/// </summary>
public static class StandsBuilder
{
    public const int StandCount = 4;

    /// <summary>Each stand's crowd is cut into this many pieces along it, so the camera culls what it cannot see.</summary>
    public const int CrowdSections = 4;

    public const int CrowdMeshCount = StandCount * CrowdSections;

    private const float FrontWallHeight = 1.2f;
    private const float FrontWallDepth = 0.4f;
    private const int LowerRows = 14;
    private const float LowerRise = 0.4f;
    private const float RowDepth = 0.8f;
    private const float FasciaHeight = 1.8f;
    private const int UpperRows = 12;
    private const float UpperRise = 0.55f;
    private const float SeatPitch = 0.58f;

    private static float LowerTread(int k) => FrontWallHeight - 0.2f + (k + 1) * LowerRise;
    private static float LowerEnd => FrontWallDepth + LowerRows * RowDepth;
    private static float UpperTread(int k) => LowerTread(LowerRows - 1) + FasciaHeight + 0.2f + k * UpperRise;
    private static float UpperEnd => LowerEnd + UpperRows * RowDepth;
    private static float Top => UpperTread(UpperRows - 1);
    public static float Depth => UpperEnd;

    /// <summary>Gap between the grass edge and a stand's front wall.</summary>
    private const float Setback = 1f;

    internal readonly record struct Placement(Vector3 Position, float Yaw, float Length, Color32 Seats, Color32 Accent);

    internal static Placement[] Placements()
    {
        var (minX, maxX, minZ, maxZ) = PitchBuilder.GrassArea;
        float sideX = maxX + Setback;
        float endNear = maxZ + Setback, endFar = minZ - Setback;
        float endLength = 2f * (sideX + Depth);
        float sideLength = endNear - endFar;
        float midZ = (endNear + endFar) * 0.5f;
        return
        [
            new(new Vector3(0, 0, endNear), 0f, endLength, new Color32(30, 70, 160), new Color32(20, 36, 90)),
            new(new Vector3(sideX, 0, midZ), 90f, sideLength, new Color32(170, 30, 35), new Color32(90, 20, 25)),
            new(new Vector3(-sideX, 0, midZ), -90f, sideLength, new Color32(170, 30, 35), new Color32(90, 20, 25)),
            new(new Vector3(0, 0, endFar), 180f, endLength, new Color32(30, 70, 160), new Color32(20, 36, 90)),
        ];
    }

    internal static Matrix4x4 PlacementMatrix(Placement p) =>
        Matrix4x4.CreateFromQuaternion(Angles.FromEuler(0f, p.Yaw, 0f)) * Matrix4x4.CreateTranslation(p.Position);

    internal static Mesh StructureMesh()
    {
        var b = new MeshBuilder();
        foreach (var p in Placements())
        {
            b.Transform = PlacementMatrix(p);
            AddStructure(b, p);
        }

        return b.Build("Stands");
    }

    /// <summary>One section of one stand's crowd; index = stand × CrowdSections + section.</summary>
    internal static Mesh CrowdMesh(int index)
    {
        int stand = index / CrowdSections, section = index % CrowdSections;
        var p = Placements()[stand];
        // A section holds about 11 500 vertices and 17 000 indices.
        var b = new MeshBuilder(12_000, 18_000) { Transform = PlacementMatrix(p) };
        // The whole stand is drawn from one seed and each section keeps its share, so cutting changes no fan.
        float sectionLength = p.Length / CrowdSections;
        float from = -p.Length * 0.5f + section * sectionLength;
        AddCrowd(b, p, new SeededRandom(0xC20DUL * (ulong)(stand + 1)), from, from + sectionLength);
        return b.Build("Crowd" + index);
    }

    private static readonly Color32 Concrete = new(176, 174, 168);
    private static readonly Color32 ConcreteDark = new(128, 126, 122);

    private static void AddStructure(MeshBuilder b, Placement p)
    {
        float half = p.Length * 0.5f;

        // Front wall: a parapet facing the pitch in the stand's colour.
        b.AddBox(new Vector3(0, FrontWallHeight * 0.5f, FrontWallDepth * 0.5f), new Vector3(p.Length, FrontWallHeight, FrontWallDepth),
            [ConcreteDark, ConcreteDark, Concrete, ConcreteDark, ConcreteDark, p.Accent], BoxFaces.NegativeY | BoxFaces.PositiveZ);

        // Lower tier: risers and seat rows.
        float previous = FrontWallHeight;
        for (int k = 0; k < LowerRows; k++)
        {
            float z = FrontWallDepth + k * RowDepth;
            Step(b, half, z, previous, LowerTread(k), k, p.Seats);
            previous = LowerTread(k);
        }

        // Fascia between the tiers, with a light band.
        float fz = LowerEnd;
        float fy0 = previous, fy1 = UpperTread(0) - 0.2f;
        Wall(b, half, fz, fy0, fy1, p.Accent);
        Wall(b, half, fz - 0.01f, fy0 + (fy1 - fy0) * 0.42f, fy0 + (fy1 - fy0) * 0.58f, new Color32(235, 235, 235));

        previous = fy1;
        for (int k = 0; k < UpperRows; k++)
        {
            float z = LowerEnd + k * RowDepth;
            Step(b, half, z, previous, UpperTread(k), k, p.Seats);
            previous = UpperTread(k);
        }

        // Back wall rising above the last row, and the ends of the stand.
        float roofBack = Top + 3.4f, roofFront = Top + 2.6f;
        Wall(b, half, UpperEnd, 0f, roofBack, Concrete);
        foreach (float side in new[] { -1f, 1f })
        {
            var n = side * Vector3.UnitX;
            for (int k = 0; k < LowerRows + UpperRows; k++)
            {
                float z0 = k < LowerRows ? FrontWallDepth + k * RowDepth : LowerEnd + (k - LowerRows) * RowDepth;
                float y = k < LowerRows ? LowerTread(k) : UpperTread(k - LowerRows);
                EndPanel(b, side * half, z0, z0 + RowDepth, 0f, y, n);
            }

            EndPanel(b, side * half, 0f, FrontWallDepth, 0f, FrontWallHeight, n);
            EndPanel(b, side * half, UpperEnd - RowDepth, UpperEnd, Top, roofBack, n);
        }

        // Cantilever roof over most of the rows, white edge toward the pitch.
        float roofStart = FrontWallDepth + 4f * RowDepth;
        var under = new Color32(150, 152, 160);
        var top = new Color32(205, 207, 212);
        float thick = 0.4f;
        var r0 = new Vector3(0, roofFront, roofStart);
        var r1 = new Vector3(0, roofBack, UpperEnd + 0.3f);
        var mid = (r0 + r1) * 0.5f;
        float slope = MathF.Atan2(roofBack - roofFront, r1.Z - r0.Z);
        var saved = b.Transform;
        b.Transform = Matrix4x4.CreateRotationX(-slope) * Matrix4x4.CreateTranslation(mid) * saved;
        float len = Vector3.Distance(r0, r1);
        b.AddBox(Vector3.Zero, new Vector3(p.Length + 0.6f, thick, len), [top, top, top, under, top, new Color32(245, 245, 245)]);
        b.Transform = saved;

        // Roof supports at the back, every 16 m.
        for (float x = -half + 4f; x <= half - 4f; x += 16f)
        {
            b.Color = ConcreteDark;
            b.AddBox(new Vector3(x, (roofBack + Top) * 0.5f, UpperEnd - 0.3f), new Vector3(0.5f, roofBack - Top, 0.5f), default, BoxFaces.NegativeY);
        }

        b.Color = new Color32(255, 255, 255);
    }

    // Riser (facing the pitch) up to the next tread, and the tread itself in seat colour.
    private static void Step(MeshBuilder b, float half, float z, float y0, float y1, int row, Color32 seats)
    {
        var riser = row % 2 == 0 ? ConcreteDark : Bitmap.Scale(ConcreteDark, 0.94f);
        b.AddQuad(new Vector3(-half, y0, z), new Vector3(-half, y1, z), new Vector3(half, y1, z), new Vector3(half, y0, z), -Vector3.UnitZ, riser);
        var seat = row % 2 == 0 ? seats : Bitmap.Scale(seats, 0.88f);
        b.AddQuad(new Vector3(-half, y1, z), new Vector3(-half, y1, z + RowDepth), new Vector3(half, y1, z + RowDepth), new Vector3(half, y1, z), Vector3.UnitY, seat);
    }

    // A wall across the stand at depth z facing the pitch.
    private static void Wall(MeshBuilder b, float half, float z, float y0, float y1, Color32 c) =>
        b.AddQuad(new Vector3(-half, y0, z), new Vector3(-half, y1, z), new Vector3(half, y1, z), new Vector3(half, y0, z), -Vector3.UnitZ, c);

    // A vertical panel closing the stand's end at x, seen from outside (normal n) and inside.
    private static void EndPanel(MeshBuilder b, float x, float z0, float z1, float y0, float y1, Vector3 n)
    {
        var a = new Vector3(x, y0, z0);
        var c = new Vector3(x, y1, z1);
        var p1 = new Vector3(x, y1, z0);
        var p3 = new Vector3(x, y0, z1);
        if (n.X > 0)
        {
            b.AddQuad(a, p1, c, p3, n, Concrete);
            b.AddQuad(p3, c, p1, a, -n, ConcreteDark);
        }
        else
        {
            b.AddQuad(p3, c, p1, a, n, Concrete);
            b.AddQuad(a, p1, c, p3, -n, ConcreteDark);
        }
    }

    private static readonly Color32[] Skin =
    [
        new(240, 205, 170), new(225, 180, 135), new(190, 135, 90), new(140, 95, 60), new(95, 62, 40), new(210, 160, 115),
    ];

    private static readonly Color32[] Hair = [new(35, 28, 22), new(70, 45, 25), new(115, 80, 45), new(200, 165, 95), new(60, 60, 60), new(20, 20, 20)];

    private static readonly Color32[] Casual =
    [
        new(240, 240, 240), new(30, 30, 35), new(70, 80, 95), new(40, 60, 120), new(120, 120, 120), new(150, 110, 70), new(90, 30, 40), new(60, 90, 60),
    ];

    // Fan colours of the two sides: the stadium mixes a home crowd in blue and white and visitors in red and yellow.
    private static readonly Color32[] Home = [new(25, 70, 190), new(25, 70, 190), new(245, 245, 245), new(60, 130, 230)];
    private static readonly Color32[] Away = [new(210, 30, 35), new(250, 205, 20), new(210, 30, 35)];

    private static void AddCrowd(MeshBuilder b, Placement p, SeededRandom rng, float fromX, float toX)
    {
        var skip = new MeshBuilder();
        float half = p.Length * 0.5f;
        int seats = (int)((p.Length - 1f) / SeatPitch);
        for (int k = 0; k < LowerRows + UpperRows; k++)
        {
            bool lower = k < LowerRows;
            float z = (lower ? FrontWallDepth + k * RowDepth : LowerEnd + (k - LowerRows) * RowDepth) + RowDepth * 0.45f;
            float tread = lower ? LowerTread(k) : UpperTread(k - LowerRows);
            for (int s = 0; s < seats; s++)
            {
                float x = -half + 0.5f + s * SeatPitch + rng.Range(-0.06f, 0.06f);
                // Blocks of fans: away supporters take one end section of each stand.
                bool awaySection = x > half * 0.55f;
                if (!rng.Chance(lower ? 0.88f : 0.76f)) continue;
                var shirt = rng.NextFloat() switch
                {
                    < 0.55f => awaySection ? rng.Pick(Away) : rng.Pick(Home),
                    < 0.62f => rng.Pick(awaySection ? Home : Away),
                    _ => rng.Pick(Casual),
                };
                shirt = Bitmap.Scale(shirt, rng.Range(0.85f, 1.05f));
                // Fans outside the section are still drawn from the seed (into a throwaway builder).
                var target = x >= fromX && x < toX ? b : skip;
                AddFan(target, new Vector3(x, tread, z + rng.Range(-0.05f, 0.05f)), shirt, rng.Pick(Skin), rng.Pick(Hair), rng, lower && rng.Chance(0.25f));
                skip.Clear();
            }
        }
    }

    // A fan as flat shapes facing the pitch: torso, head with hair on top, sometimes raised arms or a scarf.
    private static void AddFan(MeshBuilder b, Vector3 seat, Color32 shirt, Color32 skin, Color32 hair, SeededRandom rng, bool standing)
    {
        float scale = rng.Range(0.9f, 1.08f);
        float bottom = seat.Y + (standing ? 0.75f : 0.38f) * scale;
        float shoulders = bottom + 0.56f * scale;
        float w = 0.42f * scale * rng.Range(0.9f, 1.1f);
        float z = seat.Z;
        var n = -Vector3.UnitZ;
        var shaded = Bitmap.Scale(shirt, 0.7f);
        // Torso: narrower at the waist, shaded toward the bottom.
        int i0 = b.AddVertex(new Vector3(seat.X - w * 0.4f, bottom, z), n, Vector2.Zero, shaded);
        int i1 = b.AddVertex(new Vector3(seat.X - w * 0.5f, shoulders, z), n, Vector2.Zero, shirt);
        int i2 = b.AddVertex(new Vector3(seat.X + w * 0.5f, shoulders, z), n, Vector2.Zero, shirt);
        int i3 = b.AddVertex(new Vector3(seat.X + w * 0.4f, bottom, z), n, Vector2.Zero, shaded);
        b.AddTriangle(i0, i1, i2);
        b.AddTriangle(i0, i2, i3);

        float hw = 0.1f * scale, neck = shoulders + 0.03f * scale, crown = neck + 0.25f * scale;
        int h0 = b.AddVertex(new Vector3(seat.X - hw, neck, z - 0.02f), n, Vector2.Zero, skin);
        int h1 = b.AddVertex(new Vector3(seat.X - hw, crown, z - 0.02f), n, Vector2.Zero, hair);
        int h2 = b.AddVertex(new Vector3(seat.X + hw, crown, z - 0.02f), n, Vector2.Zero, hair);
        int h3 = b.AddVertex(new Vector3(seat.X + hw, neck, z - 0.02f), n, Vector2.Zero, skin);
        b.AddTriangle(h0, h1, h2);
        b.AddTriangle(h0, h2, h3);

        float roll = rng.NextFloat();
        if (roll < 0.1f)
        {
            // Both arms up, leaning out a little.
            float top = shoulders + 0.5f * scale;
            foreach (float side in new[] { -1f, 1f })
            {
                float xa = seat.X + side * w * 0.42f, lean = side * 0.1f * scale, aw = 0.045f * scale;
                b.AddQuad(new Vector3(xa - aw, shoulders - 0.05f, z - 0.01f), new Vector3(xa - aw + lean, top, z - 0.01f),
                    new Vector3(xa + aw + lean, top, z - 0.01f), new Vector3(xa + aw, shoulders - 0.05f, z - 0.01f), n, skin);
            }
        }
        else if (roll < 0.13f)
        {
            // A scarf held up over the head in two colours.
            float y0 = crown + 0.12f, y1 = y0 + 0.16f;
            float half = 0.45f * scale;
            b.AddQuad(new Vector3(seat.X - half, y0, z - 0.03f), new Vector3(seat.X - half, y1, z - 0.03f), new Vector3(seat.X, y1, z - 0.03f), new Vector3(seat.X, y0, z - 0.03f), n, shirt);
            b.AddQuad(new Vector3(seat.X, y0, z - 0.03f), new Vector3(seat.X, y1, z - 0.03f), new Vector3(seat.X + half, y1, z - 0.03f), new Vector3(seat.X + half, y0, z - 0.03f), n, new Color32(245, 245, 245));
        }
    }
}
