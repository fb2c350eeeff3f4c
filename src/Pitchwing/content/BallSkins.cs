/*
 * Paints the ball textures in code and wraps them in materials. Texture asks ContentLibrary for a
 * path built by PathOf, and Generate turns such a path back into a skin number and calls Create.
 * Create gives each pixel a direction on the unit sphere, PanelSet.Classify names the panel that
 * direction falls in and its distance from the border, and Shade picks the colour from these. The
 * panel geometry does not depend on the skin, so one lazily built PanelSet serves them all.
 */
using System.Globalization;
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>
/// The five ball looks by skin number: 0 the classic black-and-white ball, 1 to 4 the shop's
/// balls (gold, red/white, blue galaxy, neon green/black). Panels follow a truncated
/// icosahedron projected onto the sphere.
/// </summary>
public static class BallSkins
{
    /// <summary>
    /// Bounds IsValid and sizes CreateMaterials, so Names needs this many entries. A skin number
    /// without its own case in Shade gets the classic look.
    /// </summary>
    public const int Count = 5;
    public const string PathPrefix = "Balls/Ball";
    /// <summary>
    /// Half of Width because rows span 180 degrees and columns 360, which makes a pixel about 1.4
    /// degrees both ways at the equator.
    /// </summary>
    public const int Width = 256;
    public const int Height = 128;

    public static readonly string[] Names = ["Classic", "Gold", "Red Flame", "Galaxy", "Neon"];

    public static string PathOf(int skin) => PathPrefix + skin.ToString(CultureInfo.InvariantCulture);

    public static bool IsValid(int skin) => skin is >= 0 and < Count;

    /// <summary>The ball texture of a skin, generated once per runtime.</summary>
    public static Texture2D Texture(int skin)
    {
        if (!IsValid(skin)) throw new ArgumentOutOfRangeException(nameof(skin));
        return ContentLibrary.Load<Texture2D>(PathOf(skin));
    }

    /// <summary>A new lit material showing a skin.</summary>
    public static Material CreateMaterial(int skin) => new("Diffuse", "Ball" + skin.ToString(CultureInfo.InvariantCulture))
    {
        MainTexture = Texture(skin),
        Color = Color.White,
    };

    /// <summary>Five materials, index = skin number.</summary>
    public static Material[] CreateMaterials()
    {
        var materials = new Material[Count];
        for (int i = 0; i < Count; i++) materials[i] = CreateMaterial(i);
        return materials;
    }

    /// <summary>
    /// Returns null instead of throwing when the path is not exactly one that PathOf yields for a
    /// valid skin.
    /// </summary>
    internal static Texture2D? Generate(string path)
    {
        if (!path.StartsWith(PathPrefix, StringComparison.Ordinal)) return null;
        if (!int.TryParse(path.AsSpan(PathPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int skin)) return null;
        // Comparing with PathOf rejects other spellings of a valid number: "Balls/Ball01" parses
        // to 1, but PathOf(1) is "Balls/Ball1", so the result is null.
        if (!IsValid(skin) || PathOf(skin) != path) return null;
        return Create(skin);
    }

    public static Texture2D Create(int skin)
    {
        if (!IsValid(skin)) throw new ArgumentOutOfRangeException(nameof(skin));
        var panels = Panels.Value;
        // The seed depends only on the skin, so repeated calls scatter the stars identically.
        var rng = new SeededRandom(0xBA11UL + (ulong)skin);
        var stars = skin == 3 ? MakeStars(rng) : [];
        var bmp = new Bitmap(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            // Same mapping as MeshBuilder.AddSphere: v = 1 at the top, u around from +x toward +z.
            float v = 1f - (y + 0.5f) / Height;
            // Angle down from the +y pole. Sampling at pixel centres keeps it off both poles: row
            // 0 gives about 0.012 radians.
            float theta = MathF.PI * (1f - v);
            for (int x = 0; x < Width; x++)
            {
                float phi = MathF.Tau * (x + 0.5f) / Width;
                var d = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var (face, edge) = panels.Classify(d);
                bmp[x, y] = Shade(skin, face, edge, d, stars);
            }
        }

        // The columns go once round the ball, so repeating lets filtering blend the last column
        // with the first.
        return bmp.ToTexture(PathOf(skin), TextureWrap.Repeat, TextureFilter.Trilinear);
    }

    private static Color32 Shade(int skin, int face, float edge, Vector3 d, Vector3[] stars)
    {
        // Relies on PanelSet adding its 12 pentagon normals before the hexagons.
        bool pentagon = face < 12;
        const float seam = 0.012f;
        bool onSeam = edge < seam;
        // Grows from 0 at the panel's border to 1 at an edge value of 0.08, then stays 1 across
        // the interior.
        float rim = Math.Clamp(edge / 0.08f, 0f, 1f);
        switch (skin)
        {
            case 1:
            {
                var gold = pentagon ? Bitmap.Rgb(150, 95, 20) : Bitmap.Lerp(Bitmap.Rgb(255, 215, 90), Bitmap.Rgb(225, 170, 40), rim);
                return onSeam ? Bitmap.Rgb(95, 60, 15) : gold;
            }
            case 2:
            {
                if (onSeam) return Bitmap.Rgb(60, 10, 10);
                if (pentagon) return Bitmap.Rgb(250, 250, 250);
                // Flames: hexagons alternate red and white by panel, with a dark red rim.
                var body = face % 2 == 0 ? Bitmap.Rgb(215, 25, 30) : Bitmap.Rgb(245, 245, 245);
                // The rim test holds up to an edge value of 0.35 * 0.08 = 0.028, so the dark band
                // runs from the seam's 0.012 to there.
                return rim < 0.35f ? Bitmap.Rgb(150, 10, 15) : body;
            }
            case 3:
            {
                if (onSeam) return Bitmap.Rgb(120, 230, 255);
                float n = Nebula(d);
                var space = Bitmap.Lerp(Bitmap.Rgb(8, 10, 45), Bitmap.Rgb(95, 40, 150), n);
                if (pentagon) space = Bitmap.Lerp(space, Bitmap.Rgb(30, 120, 200), 0.45f);
                foreach (var s in stars)
                {
                    // Both vectors have unit length, so the dot product is the cosine of the angle
                    // between them; 0.9992 makes each star a disc of about 2.3 degrees radius.
                    // Seams have already returned, so they cover stars.
                    if (Vector3.Dot(s, d) > 0.9992f) return Bitmap.Rgb(255, 255, 255);
                }

                return space;
            }
            case 4:
                if (onSeam) return Bitmap.Rgb(90, 255, 60);
                return pentagon ? Bitmap.Rgb(70, 245, 40) : (rim < 0.25f ? Bitmap.Rgb(25, 70, 20) : Bitmap.Rgb(18, 18, 20));
            default:
                if (onSeam) return Bitmap.Rgb(70, 70, 70);
                return pentagon ? Bitmap.Rgb(22, 22, 24) : Bitmap.Rgb(245, 245, 242);
        }
    }

    private static float Nebula(Vector3 d)
    {
        // Computed from the direction rather than from pixel coordinates, so the pattern meets
        // itself where the texture wraps. The sum lies within -1.5 to 1.5, which could map to
        // -0.175 to 1.175, hence the clamp.
        float n = MathF.Sin(d.X * 5.1f + MathF.Sin(d.Y * 3.3f) * 2f) * MathF.Sin(d.Z * 4.3f + d.X * 2.1f) +
                  0.5f * MathF.Sin(d.Y * 9.7f + d.Z * 6.1f);
        return Math.Clamp(0.5f + 0.45f * n, 0f, 1f);
    }

    private static Vector3[] MakeStars(SeededRandom rng)
    {
        var stars = new Vector3[90];
        for (int i = 0; i < stars.Length; i++)
        {
            Vector3 v;
            // Draws again until the point lies inside the unit ball, since normalizing points from
            // the whole cube would crowd stars toward its corners. The lower bound avoids
            // normalizing a vector close to zero.
            do v = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            while (v.LengthSquared() is > 1f or < 0.01f);
            stars[i] = Vector3.Normalize(v);
        }

        return stars;
    }

    private static readonly Lazy<PanelSet> Panels = new(() => new PanelSet());

    /// <summary>Faces of a truncated icosahedron: 12 pentagons first, then 20 hexagons.</summary>
    private sealed class PanelSet
    {
        private readonly Vector3[] _normals;
        private readonly float[] _distances;

        public PanelSet()
        {
            float g = (1f + MathF.Sqrt(5f)) * 0.5f;
            var normals = new List<Vector3>();
            // Pentagons sit over the icosahedron's vertices.
            foreach (var s1 in new[] { -1f, 1f })
            {
                foreach (var s2 in new[] { -1f, 1f })
                {
                    normals.Add(new Vector3(0, s1, s2 * g));
                    normals.Add(new Vector3(s1, s2 * g, 0));
                    normals.Add(new Vector3(s2 * g, 0, s1));
                }
            }

            // Hexagons sit over its faces: the corners of a cube and the cyclic turns of (0, ±g, ±1/g).
            float ig = 1f / g;
            foreach (var s1 in new[] { -1f, 1f })
            {
                foreach (var s2 in new[] { -1f, 1f })
                {
                    normals.Add(new Vector3(1, s1, s2));
                    normals.Add(new Vector3(-1, s1, s2));
                    normals.Add(new Vector3(0, s1 * g, s2 * ig));
                    normals.Add(new Vector3(s1 * g, s2 * ig, 0));
                    normals.Add(new Vector3(s2 * ig, 0, s1 * g));
                }
            }

            // The list order becomes the face number: 4 sign pairs times 3 give pentagons 0 to 11,
            // then 4 times 5 give hexagons 12 to 31.
            _normals = normals.Select(Vector3.Normalize).ToArray();

            // Vertices: even permutations of (0, ±1, ±3g), (±1, ±(2+g), ±2g), (±g, ±2, ±(2g+1)).
            var vertices = new List<Vector3>();
            // Adds the sign combinations of one triple in its three cyclic orders. A zero first
            // value takes a single sign to avoid duplicates, so the three calls add 12 + 24 + 24 =
            // 60 vertices.
            void AddCyclic(float a, float b, float c)
            {
                foreach (var sa in a == 0 ? new[] { 1f } : [-1f, 1f])
                {
                    foreach (var sb in new[] { -1f, 1f })
                    {
                        foreach (var sc in new[] { -1f, 1f })
                        {
                            var p = new Vector3(a * sa, b * sb, c * sc);
                            vertices.Add(p);
                            vertices.Add(new Vector3(p.Y, p.Z, p.X));
                            vertices.Add(new Vector3(p.Z, p.X, p.Y));
                        }
                    }
                }
            }

            AddCyclic(0, 1, 3 * g);
            AddCyclic(1, 2 + g, 2 * g);
            AddCyclic(g, 2, 2 * g + 1);
            _distances = new float[_normals.Length];
            for (int i = 0; i < _normals.Length; i++)
            {
                // The solid is convex, so a face's plane lies as far out as the farthest vertex
                // along its normal. That comes to about 4.65 for pentagons and 4.53 for hexagons;
                // the normals and vertices must keep matching orientations for this to hold.
                float best = 0f;
                foreach (var p in vertices) best = MathF.Max(best, Vector3.Dot(p, _normals[i]));
                _distances[i] = best;
            }
        }

        /// <summary>The panel a direction falls in, and how far it is from the panel's edge.</summary>
        public (int Face, float Edge) Classify(Vector3 d)
        {
            int best = -1;
            float first = float.MinValue, second = float.MinValue;
            for (int i = 0; i < _normals.Length; i++)
            {
                // The face whose plane the ray from the centre meets first.
                float s = Vector3.Dot(d, _normals[i]) / _distances[i];
                // The old leader must move to second before it is overwritten, or the gap to the
                // runner-up would be lost.
                if (s > first) { second = first; first = s; best = i; }
                else if (s > second) second = s;
            }

            // The gap is 0 on a border and grows inward, reaching about 0.32 at a pentagon's
            // centre. It is a scaled ratio, not an angle, and the thresholds in Shade are tuned to
            // the factor 8, so changing it alters seam and rim widths.
            return (best, (first - second) * 8f);
        }
    }
}
