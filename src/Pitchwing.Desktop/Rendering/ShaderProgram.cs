/*
 * Compiles one vertex and fragment pair, looks up its uniform locations once, and passes values to
 * the GPU by location. A location of -1 stands for a uniform the program lacks, or for a failed
 * compile, and the setters skip it, so callers need no checks of their own. UV scale and
 * two-sidedness change from draw to draw, so their last values are remembered and repeats are not
 * sent again. Bind fills the material that the following DrawMesh uses.
 */
using System.Numerics;
using Pitchwing.Engine;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using RlUniform = Raylib_cs.ShaderUniformDataType;
using Rlgl = Raylib_cs.Rlgl;

namespace Pitchwing.Desktop.Rendering;

/// <summary>
/// A compiled program with the raylib material that carries it into DrawMesh. A program that
/// fails to compile leaves raylib's default shader in its place: the picture goes unlit, the
/// run goes on.
/// </summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    /// <summary>
    /// NaN equals nothing, itself included, so the first SetUvScale is sent whatever the scale.
    /// </summary>
    private Vector2 _uvScale = new(float.NaN);
    /// <summary>
    /// Outside the 0 and 1 that SetTwoSided compares, so its first call gets past the comparison.
    /// </summary>
    private int _twoSided = -1;

    public ShaderProgram(string name, string vertex, string fragment)
    {
        Name = name;
        Shader = RL.LoadShaderFromMemory(vertex, fragment);
        // raylib hands back its default shader's id when a build fails, so a nonzero id alone
        // proves nothing.
        Compiled = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Compiled) Log.Warning($"renderer: the {name} shader did not compile; drawing without it");
        Material = RL.LoadMaterialDefault();
        Material.Shader = Shader;
        // Location reads Shader and Compiled, so the lookups must follow both.
        SunDirection = Location("sunDirection");
        SunColor = Location("sunColor");
        AmbientColor = Location("ambientColor");
        CameraPosition = Location("cameraPosition");
        FogColor = Location("fogColor");
        FogRange = Location("fogRange");
        UvScale = Location("uvScale");
        ClipToWorld = Location("clipToWorld");
        SkyTop = Location("skyTop");
        SkyHorizon = Location("skyHorizon");
        SkyGround = Location("skyGround");
        PartMatrices = Location("partMatrices");
        TwoSided = Location("twoSided");
    }

    public string Name { get; }
    public RlShader Shader;
    public RlMaterial Material;
    public bool Compiled { get; }
    public int SunDirection { get; }
    public int SunColor { get; }
    public int AmbientColor { get; }
    public int CameraPosition { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int UvScale { get; }
    public int ClipToWorld { get; }
    public int SkyTop { get; }
    public int SkyHorizon { get; }
    public int SkyGround { get; }
    public int PartMatrices { get; }
    public int TwoSided { get; }

    /// <summary>
    /// Answering -1 after a failed compile keeps the setters from writing into raylib's shared
    /// default shader.
    /// </summary>
    public int Location(string uniform) => Compiled ? RL.GetShaderLocation(Shader, uniform) : -1;

    public void Set(int location, Vector2 v)
    {
        if (location >= 0) RL.SetShaderValue(Shader, location, &v, RlUniform.Vec2);
    }

    public void Set(int location, Vector4 v)
    {
        if (location >= 0) RL.SetShaderValue(Shader, location, &v, RlUniform.Vec4);
    }

    public void Set(int location, Vector3 v)
    {
        if (location >= 0) RL.SetShaderValue(Shader, location, &v, RlUniform.Vec3);
    }

    /// <summary>
    /// Alpha is dropped: the uniform must be a vec3.
    /// </summary>
    public void Set(int location, Color c) => Set(location, new Vector3(c.R, c.G, c.B));

    public void SetMatrix(int location, Matrix4x4 rowVectorMatrix)
    {
        if (location >= 0) RL.SetShaderValueMatrix(Shader, location, GlFrame.ToRaylib(rowVectorMatrix));
    }

    /// <summary>An array of matrices already in raylib's layout.</summary>
    public void SetMatrices(int location, Matrix4x4[] matrices, int count)
    {
        if (location < 0 || count <= 0) return;
        // Rlgl writes to whichever program is enabled, unlike SetShaderValue, which enables its
        // own. The native call reads through a bare pointer, so count must not exceed the array's
        // length.
        Rlgl.EnableShader(Shader.Id);
        fixed (Matrix4x4* m = matrices) Rlgl.SetUniformMatrices(location, m, count);
    }

    /// <summary>
    /// Writing UvScale through Set instead would leave the remembered value stale.
    /// </summary>
    public void SetUvScale(Vector2 scale)
    {
        if (scale == _uvScale) return;
        _uvScale = scale;
        Set(UvScale, scale);
    }

    public void SetTwoSided(bool twoSided)
    {
        int value = twoSided ? 1 : 0;
        if (value == _twoSided || TwoSided < 0) return;
        _twoSided = value;
        float f = value;
        RL.SetShaderValue(Shader, TwoSided, &f, RlUniform.Float);
    }

    /// <summary>Points the material's diffuse map at a texture and colour for the next DrawMesh.</summary>
    public void Bind(RlTexture texture, Color color)
    {
        Material.Maps[0].Texture = texture;
        Material.Maps[0].Color = ToBytes(color);
    }

    public static Raylib_cs.Color ToBytes(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 127.5 and so 128, 1.2 gives 306 and so 255, and negatives end
    /// at 0.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        // Only the maps array is ours to free: the textures bound to it belong to the caches.
        if (Material.Maps != null) RL.MemFree(Material.Maps);
        Material.Maps = null;
        // The default shader is raylib's own, so only a program compiled here is unloaded.
        if (Compiled) RL.UnloadShader(Shader);
    }
}
