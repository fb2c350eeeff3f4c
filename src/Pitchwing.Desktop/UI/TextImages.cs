using Raylib_cs;
using EngineText = Pitchwing.Engine.Text;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Pitchwing.Desktop.UI;

/// <summary>What an outlined text looked like when its picture was made; any change makes it again.</summary>
internal readonly record struct TextImageKey(
    string Content, int FontId, float Pixels, float Width, int Alignment, uint Color, uint Outline, uint Shadow,
    float OutlineWidth, float ShadowX, float ShadowY, float OffsetX, float OffsetY, int ImageWidth, int ImageHeight);

/// <summary>
/// Pictures of outlined texts: shadow, outline copies and fill are drawn once into a texture,
/// which then shows the text with one quad a frame for as long as the text stays the same. The
/// picture holds premultiplied colour, so showing it blends exactly as drawing the passes would.
/// It is drawn on a canvas and copied into a plain texture, and the canvas let go: on the
/// software rasteriser a texture that was drawn into cost a whole extra pass over the frame for
/// every frame that showed it.
/// </summary>
internal sealed unsafe class TextImages : IDisposable
{
    private const int EvictAfterFrames = 600;

    // GL blend factors for drawing into the picture: colour as usual, alpha accumulated.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly Dictionary<EngineText, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineText> _stale = [];

    private sealed class Entry
    {
        public Texture2D Target;
        public TextImageKey Key;
        public int LastUsed;

        // The look last asked for and the frame it was first asked for.
        public TextImageKey Wanted;
        public int WantedSince;
    }

    public TextImages()
    {
        // The key's equality makes its field comparers on first use; do it here, not in a steady frame.
        _ = default(TextImageKey) == default(TextImageKey);
    }

    public int Count => _entries.Count;

    /// <summary>Pictures made so far.</summary>
    public int Made { get; private set; }

    /// <summary>
    /// The picture for a text, made again (by <paramref name="draw"/>, at the picture's origin)
    /// when the key changed and then held for a frame; false when there is no picture to show (the
    /// caller draws the passes): a text that changes every frame (a tween, a moving label) is not
    /// copied afresh every frame.
    /// </summary>
    public bool TryGet(EngineText text, in TextImageKey key, int frame, Action<EngineText> draw, out Texture2D target)
    {
        if (!_entries.TryGetValue(text, out var entry))
        {
            entry = new Entry();
            _entries[text] = entry;
        }

        entry.LastUsed = frame;
        if (entry.Target.Id == 0 || entry.Key != key)
        {
            if (entry.Wanted != key || frame == entry.WantedSince)
            {
                if (entry.Wanted != key) (entry.Wanted, entry.WantedSince) = (key, frame);
                target = default;
                return false;
            }

            if (entry.Target.Id != 0) RL.UnloadTexture(entry.Target);
            entry.Target = Make(text, key, draw);
            if (entry.Target.Id == 0)
            {
                _entries.Remove(text);
                target = default;
                return false;
            }

            entry.Key = key;
            Made++;
        }

        target = entry.Target;
        return true;
    }

    // Drawn on a canvas, copied into a plain texture, the canvas let go; no texture when that fails.
    private static Texture2D Make(EngineText text, in TextImageKey key, Action<EngineText> draw)
    {
        var canvas = RL.LoadRenderTexture(key.ImageWidth, key.ImageHeight);
        if (canvas.Id == 0 || !RL.IsRenderTextureValid(canvas))
        {
            if (canvas.Id != 0) RL.UnloadRenderTexture(canvas);
            return default;
        }

        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(canvas);
        RL.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        draw(text);
        RL.EndBlendMode();
        RL.EndTextureMode();
        var picture = default(Texture2D);
        var image = RL.LoadImageFromTexture(canvas.Texture);
        if (image.Data is not null)
        {
            picture = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
        }

        RL.UnloadRenderTexture(canvas);
        return picture;
    }

    /// <summary>Drops pictures of texts not drawn for a while.</summary>
    public void Evict(int frame)
    {
        foreach (var (text, entry) in _entries)
        {
            if (frame - entry.LastUsed >= EvictAfterFrames) _stale.Add(text);
        }

        foreach (var text in _stale)
        {
            var entry = _entries[text];
            if (entry.Target.Id != 0) RL.UnloadTexture(entry.Target);
            _entries.Remove(text);
        }

        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            if (entry.Target.Id != 0) RL.UnloadTexture(entry.Target);
        }

        _entries.Clear();
    }
}
