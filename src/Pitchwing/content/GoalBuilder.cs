/*
 * Builds the two meshes of a goal: FrameMesh joins solid cylinders into posts, crossbar and net
 * supports, and NetMesh joins four curved grids into the net. Each call fills its own MeshBuilder,
 * but both place their corners from the same PitchDimensions values. The net's upper back edge
 * therefore lies on the centre line of the upper back bar, so moving one means moving the other.
 */
using System.Numerics;
using Pitchwing.Engine;
using static Pitchwing.Content.PitchDimensions;

namespace Pitchwing.Content;

/// <summary>
/// The goal in its own frame: mouth on z = 0 facing −z, posts centred on x = ±PostCentreX,
/// net back at z = GoalDepth.
/// </summary>
public static class GoalBuilder
{
    private const float SupportRadius = 0.022f;
    private const float RoofSag = 0.14f;
    private const float BackBulge = 0.12f;
    private const float SideBulge = 0.06f;

    internal static Mesh FrameMesh()
    {
        var b = new MeshBuilder();
        float r = PostThickness * 0.5f;
        float top = GoalHeight + PostThickness;
        b.Color = new Color32(252, 252, 252);
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddCylinder(new Vector3(side * PostCentreX, top * 0.5f, 0), Vector3.UnitY, r, top, 20);
        }

        // The added PostThickness is one radius per end, which carries the bar to the outer faces
        // of the posts.
        b.AddCylinder(new Vector3(0, BarCentreY, 0), Vector3.UnitX, r, 2f * PostCentreX + PostThickness, 20);

        // Thin frame that holds the net: stanchions, back bars and roof and ground bars.
        b.Color = new Color32(215, 215, 218);
        float back = GoalDepth;
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * PostCentreX;
            Bar(b, new Vector3(x, 0, back), new Vector3(x, GoalHeight, back));
            Bar(b, new Vector3(x, GoalHeight, r), new Vector3(x, GoalHeight, back));
            // Raised by its own radius, the ground bar rests on y = 0 instead of sinking half into
            // the pitch.
            Bar(b, new Vector3(x, SupportRadius, r), new Vector3(x, SupportRadius, back));
        }

        Bar(b, new Vector3(-PostCentreX, GoalHeight, back), new Vector3(PostCentreX, GoalHeight, back));
        Bar(b, new Vector3(-PostCentreX, SupportRadius, back), new Vector3(PostCentreX, SupportRadius, back));
        return b.Build("GoalFrame");
    }

    private static void Bar(MeshBuilder b, Vector3 from, Vector3 to)
    {
        var d = to - from;
        // One extra radius at each end makes bars that meet at a corner overlap; at the exact
        // length the joint would show a notch.
        b.AddCylinder((from + to) * 0.5f, d, SupportRadius, d.Length() + SupportRadius * 2f, 8);
    }

    /// <summary>Back, sides and roof of the net: a sagging grid seen from both sides.</summary>
    internal static Mesh NetMesh()
    {
        var b = new MeshBuilder();
        float r = PostThickness * 0.5f;
        float x0 = -PostCentreX, x1 = PostCentreX;
        // Back: bulges backwards.
        Panel(b, new Vector3(x0, 0, GoalDepth), Vector3.UnitX, Vector3.UnitY, x1 - x0, GoalHeight, Vector3.UnitZ, BackBulge);
        // Roof: hangs down between bar and back bar.
        Panel(b, new Vector3(x0, GoalHeight, r), Vector3.UnitX, Vector3.UnitZ, x1 - x0, GoalDepth - r, -Vector3.UnitY, RoofSag);
        // Sides: bulge outwards.
        Panel(b, new Vector3(x0, 0, r), Vector3.UnitZ, Vector3.UnitY, GoalDepth - r, GoalHeight, -Vector3.UnitX, SideBulge);
        Panel(b, new Vector3(x1, 0, r), Vector3.UnitZ, Vector3.UnitY, GoalDepth - r, GoalHeight, Vector3.UnitX, SideBulge);
        return b.Build("GoalNet");
    }

    private static void Panel(MeshBuilder b, Vector3 origin, Vector3 uAxis, Vector3 vAxis, float uSize, float vSize, Vector3 bulgeDirection, float bulge)
    {
        // At least two segments, as the sag is zero on the rim and a single segment would have no
        // inner vertex to move. A 1.2 m side gives ceiling(2.4) = 3.
        int nu = Math.Max(2, (int)MathF.Ceiling(uSize / 0.5f));
        int nv = Math.Max(2, (int)MathF.Ceiling(vSize / 0.5f));
        const float cell = StadiumTextures.NetCellMetres;
        var n = Vector3.Cross(vAxis, uAxis);
        // Two layers with opposite winding so both sides of the net are drawn.
        for (int layer = 0; layer < 2; layer++)
        {
            int start = b.VertexCount;
            for (int j = 0; j <= nv; j++)
            {
                for (int i = 0; i <= nu; i++)
                {
                    float u = i / (float)nu, v = j / (float)nv;
                    // Both sines are 0 on the edges and 1 in the middle, so the rim stays put and
                    // neighbouring panels still meet while the centre moves by the full bulge.
                    float sag = bulge * MathF.Sin(MathF.PI * u) * MathF.Sin(MathF.PI * v);
                    var p = origin + uAxis * (u * uSize) + vAxis * (v * vSize) + bulgeDirection * sag;
                    b.AddVertex(p, layer == 0 ? n : -n, new Vector2(u * uSize / cell, v * vSize / cell));
                }
            }

            int row = nu + 1;
            for (int j = 0; j < nv; j++)
            {
                for (int i = 0; i < nu; i++)
                {
                    // Indices count from start because all panels and both layers share one
                    // builder. With nu = 2 a row holds 3 vertices, so the quad at i = 0, j = 1 has
                    // bl = start + 3 and tl = start + 6.
                    int bl = start + j * row + i, tl = bl + row, tr = tl + 1, br = bl + 1;
                    if (layer == 0)
                    {
                        b.AddTriangle(bl, tl, tr);
                        b.AddTriangle(bl, tr, br);
                    }
                    else
                    {
                        b.AddTriangle(bl, tr, tl);
                        b.AddTriangle(bl, br, tr);
                    }
                }
            }
        }
    }
}
