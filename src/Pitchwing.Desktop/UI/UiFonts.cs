using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Desktop.UI;

/// <summary>One face rasterised at one size, with a direct codepoint → glyph table.</summary>
internal sealed unsafe class UiFont
{
    private readonly int[] _glyphOf;   // codepoint → glyph index + 1; 0 when missing
    private readonly float[] _advance; // per glyph, in atlas pixels
    private readonly int _fallback;

    public UiFont(Font font, bool owned, float extraAdvance)
    {
        Font = font;
        Owned = owned;
        int max = 0;
        for (int i = 0; i < font.GlyphCount; i++) max = Math.Max(max, font.Glyphs[i].Value);
        _glyphOf = new int[max + 1];
        _advance = new float[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if (g.Value >= 0) _glyphOf[g.Value] = i + 1;
            // Raylib's own rule: a glyph without an advance moves by its width.
            _advance[i] = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX) + extraAdvance;
        }

        _fallback = '?' < _glyphOf.Length && _glyphOf['?'] > 0 ? _glyphOf['?'] - 1 : 0;
    }

    public Font Font { get; }
    public bool Owned { get; }
    public int BaseSize => Font.BaseSize;

    public bool Has(int codepoint) => (uint)codepoint < (uint)_glyphOf.Length && _glyphOf[codepoint] > 0;

    public int GlyphIndex(int codepoint) =>
        (uint)codepoint < (uint)_glyphOf.Length && _glyphOf[codepoint] > 0 ? _glyphOf[codepoint] - 1 : _fallback;

    /// <summary>Pen advance in atlas pixels (multiply by size / <see cref="BaseSize"/>).</summary>
    public float Advance(int glyphIndex) => _advance[glyphIndex];

    public bool HasAll(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\n' && !Has(c)) return false;
        }

        return true;
    }
}

/// <summary>Advances of one font at one pixel size; one instance is reused for every text.</summary>
internal sealed class ScaledGlyphs : IGlyphAdvance
{
    public UiFont Font { get; private set; } = null!;
    public float Scale { get; private set; } = 1f;

    public void Set(UiFont font, float pixelSize)
    {
        Font = font;
        Scale = pixelSize / Math.Max(1, font.BaseSize);
    }

    public float Advance(int codepoint) => Font.Advance(Font.GlyphIndex(codepoint)) * Scale;
}

/// <summary>
/// The system font in a regular and a bold face, rasterised at a ladder of sizes so text is
/// never scaled by more than 1.5 from its atlas (crisp at any canvas scale). Every size is
/// rasterised on worker threads from the start and uploaded before the first frame is painted,
/// so no atlas is made during play; without a TTF, raylib's built-in font stands in.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    // Full character set up to 96 px; above that only what big titles use, to keep atlases small.
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96];
    private const int LargeSize = 144;

    private static readonly int[] Extras =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x21BB, 0x2212, 0x221E, 0x25A0, 0x25B6, 0x25C0, 0x25CB, 0x25CF,
        0x2605, 0x2606, 0x2665, 0x266A, 0x2713, 0x2714, 0x2715, 0x2716, 0x2764,
    ];

    private static readonly int[] LargeExtras = [0x00D7, 0x2014, 0x2026, 0x2605, 0x2713, 0x2715, 0x25B6, 0x2665];

    /// <summary>ASCII, Latin-1 (with ×) and the typographic marks and symbols the game draws.</summary>
    public static readonly int[] Codepoints = BuildCodepoints(full: true);

    private static readonly int[] LargeCodepoints = BuildCodepoints(full: false);

    private readonly Task<(string? Regular, string? Bold)> _discovery;
    private readonly Task<Task<RasterizedFont?>[,]> _rasters;
    private readonly UiFont?[,] _loaded = new UiFont?[2, Sizes.Length + 1];
    private readonly bool[,] _taken = new bool[2, Sizes.Length + 1];
    private UiFont? _builtIn;
    private string? _regularPath;
    private string? _boldPath;
    private bool _resolved;

    public UiFonts()
    {
        // fontconfig is a process start: keep it off the first frame.
        _discovery = Task.Run(FontLocator.Find);
        _rasters = _discovery.ContinueWith(t => RasterizeAll(t.IsCompletedSuccessfully ? t.Result : default), TaskScheduler.Default);
    }

    /// <summary>Every face at every size, each its own job; a slot that fails stays null and is loaded the ordinary way.</summary>
    private static Task<RasterizedFont?>[,] RasterizeAll((string? Regular, string? Bold) paths)
    {
        var result = new Task<RasterizedFont?>[2, Sizes.Length + 1];
        for (int face = 0; face < 2; face++)
        {
            string? path = face == 0 ? paths.Regular : paths.Bold;
            var file = path is null ? null : Task.Run(() => Read(path));
            for (int slot = 0; slot <= Sizes.Length; slot++)
            {
                int size = slot < Sizes.Length ? Sizes[slot] : LargeSize;
                var codepoints = slot < Sizes.Length ? Codepoints : LargeCodepoints;
                result[face, slot] = file is null
                    ? Task.FromResult<RasterizedFont?>(null)
                    : file.ContinueWith(t => FontRasterizer.Rasterize(t.Result, size, codepoints), TaskScheduler.Default);
            }
        }

        return result;
    }

    private static byte[] Read(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    public string? RegularPath { get { Resolve(); return _regularPath; } }
    public string? BoldPath { get { Resolve(); return _boldPath; } }
    public bool UsesBuiltIn { get { Resolve(); return _regularPath is null; } }

    /// <summary>
    /// Uploads the ladder of sizes (waiting for the workers if they are not done), so no frame in
    /// play makes an atlas. The big titles' atlas is uploaded when first drawn, long after the workers made it.
    /// </summary>
    public void Preload()
    {
        Resolve();
        for (int face = 0; face < 2; face++)
        {
            string? path = face == 0 ? _regularPath : _boldPath;
            if (path is null) continue;
            for (int slot = 0; slot < Sizes.Length; slot++) Load(face, slot, path, Sizes[slot], Codepoints);
        }
    }

    /// <summary>The font to draw <paramref name="text"/> at <paramref name="pixelSize"/>.</summary>
    public UiFont Get(bool bold, float pixelSize, string text)
    {
        Resolve();
        var path = bold ? _boldPath : _regularPath;
        if (path is null) return BuiltIn();

        int face = bold ? 1 : 0;
        int slot = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize) { slot = i; break; }
        }

        if (pixelSize > Sizes[^1])
        {
            var large = Load(face, Sizes.Length, path, LargeSize, LargeCodepoints);
            if (large is not null && large.HasAll(text)) return large;
        }

        return Load(face, slot, path, Sizes[slot], Codepoints) ?? BuiltIn();
    }

    private UiFont? Load(int face, int slot, string path, int size, int[] codepoints)
    {
        var existing = _loaded[face, slot];
        if (existing is not null) return existing;
        var font = !_taken[face, slot] && TakeRaster(face, slot) is { } raster ? FontRasterizer.Upload(raster) : RL.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Pitchwing.Engine.Log.Warning($"ui: could not load {path} at {size} px; using the built-in font");
            if (face == 0) _regularPath = null; else _boldPath = null;
            return null;
        }

        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var loaded = new UiFont(font, owned: true, extraAdvance: 0f);
        _loaded[face, slot] = loaded;
        return loaded;
    }

    private RasterizedFont? TakeRaster(int face, int slot)
    {
        try
        {
            var job = _rasters.GetAwaiter().GetResult()[face, slot];
            var raster = job.GetAwaiter().GetResult();
            // Taken once: the font owns it from here.
            _taken[face, slot] = true;
            return raster;
        }
        catch (Exception ex)
        {
            Pitchwing.Engine.Log.Warning($"ui: font rasterising failed: {ex.Message}");
            return null;
        }
    }

    private UiFont BuiltIn()
    {
        // The built-in bitmap font wants one atlas pixel between letters, as raylib's DrawText spaces it.
        return _builtIn ??= new UiFont(RL.GetFontDefault(), owned: false, extraAdvance: 1f);
    }

    private void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        try
        {
            (_regularPath, _boldPath) = _discovery.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            Pitchwing.Engine.Log.Warning($"ui: font search failed: {ex.Message}");
        }

        Pitchwing.Engine.Log.Info(_regularPath is null
            ? "ui: no TrueType font found; using raylib's built-in font"
            : $"ui: fonts {_regularPath} and {_boldPath}");
    }

    private static int[] BuildCodepoints(bool full)
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        if (full)
        {
            for (int c = 160; c <= 255; c++) list.Add(c);
            list.AddRange(Extras);
        }
        else
        {
            list.AddRange(LargeExtras);
        }

        return [.. list];
    }

    public void Dispose()
    {
        if (_rasters.IsCompletedSuccessfully)
        {
            for (int f = 0; f < 2; f++)
            {
                for (int s = 0; s <= Sizes.Length; s++)
                {
                    var job = _rasters.Result[f, s];
                    if (!_taken[f, s] && job.IsCompletedSuccessfully && job.Result is { } raster) FontRasterizer.Release(raster);
                }
            }
        }

        for (int f = 0; f < _loaded.GetLength(0); f++)
        {
            for (int s = 0; s < _loaded.GetLength(1); s++)
            {
                var font = _loaded[f, s];
                if (font is { Owned: true }) RL.UnloadFont(font.Font);
                _loaded[f, s] = null;
            }
        }
    }
}
