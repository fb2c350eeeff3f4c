using System.Globalization;
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>A lit ball picture of a skin for the UI, painted from the skin's own texture.</summary>
public static class BallSwatches
{
    public const int Size = 128;

    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.65f));

    public static Texture2D Create(int skin)
    {
        var source = BallSkins.Texture(skin);
        var bmp = new Bitmap(Size, Size);
        float radius = Size * 0.5f - 1.5f, centre = Size * 0.5f;
        // Turned a little so a pentagon sits near the middle rather than a seam.
        var turn = Quaternion.CreateFromYawPitchRoll(0.6f, 0.35f, 0f);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float nx = (x + 0.5f - centre) / radius, ny = (centre - (y + 0.5f)) / radius;
                float r2 = nx * nx + ny * ny;
                float coverage = Math.Clamp((1f - MathF.Sqrt(r2)) * radius + 0.5f, 0f, 1f);
                if (coverage <= 0f) continue;
                var n = new Vector3(nx, ny, MathF.Sqrt(MathF.Max(0f, 1f - r2)));
                var d = Vector3.Transform(new Vector3(n.X, n.Y, -n.Z), turn);
                var c = Sample(source, d);
                float diffuse = 0.3f + 0.75f * MathF.Max(0f, Vector3.Dot(n, Light));
                float shine = MathF.Pow(MathF.Max(0f, Vector3.Dot(Vector3.Normalize(Light + Vector3.UnitZ), n)), 40f) * 0.45f;
                int Channel(byte v) => Math.Clamp((int)(v * diffuse + 255f * shine), 0, 255);
                bmp[x, y] = Bitmap.Rgb(Channel(c.R), Channel(c.G), Channel(c.B), (int)(coverage * 255f));
            }
        }

        return bmp.ToTexture("BallSwatch" + skin.ToString(CultureInfo.InvariantCulture));
    }

    private static Color32 Sample(Texture2D texture, Vector3 d)
    {
        // The inverse of the sphere mapping the ball mesh uses: v from the pole, u around from +x toward +z.
        float theta = MathF.Acos(Math.Clamp(d.Y, -1f, 1f));
        float phi = MathF.Atan2(d.Z, d.X);
        if (phi < 0f) phi += MathF.Tau;
        int tx = Math.Clamp((int)(phi / MathF.Tau * texture.Width), 0, texture.Width - 1);
        int rowFromTop = Math.Clamp((int)(theta / MathF.PI * texture.Height), 0, texture.Height - 1);
        // Textures keep their rows bottom-up.
        return texture.GetPixel(tx, texture.Height - 1 - rowFromTop);
    }
}
