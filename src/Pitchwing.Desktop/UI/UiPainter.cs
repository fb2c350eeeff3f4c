using System.Numerics;
using Pitchwing.Desktop.Rendering;
using Pitchwing.Engine;
using EngineColor = Pitchwing.Engine.Color;
using EngineRect = Pitchwing.Engine.Rect;
using EngineTexture = Pitchwing.Engine.Texture2D;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using PixelFormat = Raylib_cs.PixelFormat;
using Rectangle = Raylib_cs.Rectangle;
using RlFilter = Raylib_cs.TextureFilter;
using RlTexture = Raylib_cs.Texture2D;
using RlWrap = Raylib_cs.TextureWrap;
using Rlgl = Raylib_cs.Rlgl;

namespace Pitchwing.Desktop.UI;

/// <summary>
/// Draws the UI system's draw list with raylib's 2D calls, back to front. The engine's screen
/// frame has y up from the bottom; raylib's has y down from the top, so every rectangle is
/// flipped on the way. Needs a window: create it after InitWindow, call Paint between
/// BeginDrawing and EndDrawing, dispose before CloseWindow.
/// </summary>
public sealed unsafe class UiPainter : IUiPainter, IDisposable
{
    // The corner mask: a quarter disc of this radius in texels, then a solid white margin.
    private const int CornerTexels = 64;
    private const int CornerTextureSize = CornerTexels + 2;
    private const float LineGap = 1.12f;
    private const int EvictAfterFrames = 600;

    // A cover lets this little of the picture under it through; a still of that picture will do.
    private const float CoverAlpha = 0.95f;

    private static readonly Vector2[] OutlineDirections = BuildOutlineDirections();

    private readonly UiFonts _fonts;
    private readonly TextLayout _layout = new();
    private readonly ScaledGlyphs _glyphs = new();
    private readonly TextImages _textImages = new();
    private readonly Dictionary<Text, LaidText> _laidTexts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> _staleTexts = [];
    private readonly DrawOrder _order = new();
    private PlannedDraw[] _planned = new PlannedDraw[32];
    private readonly Action<Text> _drawTextPasses;
    private readonly GpuTextureCache _textures;
    private readonly bool _ownsTextures;
    private RlTexture _corner;
    private Rectangle _white;
    private bool _ready;
    private int _frame;
    private int _screenHeight;
    private bool _scaled;
    private bool _laidOut;

    // The text being drawn into its picture, for the cached pass delegate.
    private UiFont? _passFont;
    private string _passContent = "";
    private float _passPx, _passLeft, _passWidth, _passTop, _passLineHeight, _passUnit;
    private EngineColor _passColor;

    public UiPainter() : this(null)
    {
    }

    /// <param name="textures">The scene renderer's cache, so a texture both draw is uploaded once; null for a cache of its own.</param>
    /// <param name="fonts">Fonts whose rasterising was started earlier (before the window opened); null to start it now.</param>
    internal UiPainter(GpuTextureCache? textures, UiFonts? fonts = null)
    {
        _fonts = fonts ?? new UiFonts();
        _ownsTextures = textures is null;
        _textures = textures ?? new GpuTextureCache();
        _drawTextPasses = DrawTextPasses;
        // The look's equality makes its field comparers on first use; do it here, not in a steady frame.
        _ = default(TextLook) == default(TextLook);
    }

    /// <summary>Outlined texts are shown from a picture made once (on), or drawn pass by pass every frame (off).</summary>
    internal bool OutlinePictures { get; set; } = true;

    /// <summary>Lets go of every text's kept layout, so the next frame lays each out afresh.</summary>
    internal void ForgetLaidTexts() => _laidTexts.Clear();

    /// <summary>Outlined texts' pictures made so far.</summary>
    internal int TextPicturesMade => _textImages.Made;

    /// <summary>The TrueType file used for regular text, or null when raylib's built-in font stands in.</summary>
    public string? FontPath => _fonts.RegularPath;

    public string? BoldFontPath => _fonts.BoldPath;

    /// <summary>Whether the loaded font has a real glyph for a character (no '?' stand-in).</summary>
    public bool HasGlyph(int codepoint, bool bold = false) => _fonts.Get(bold, 32, "").Has(codepoint);

    /// <summary>Creates the GPU resources and loads the common font sizes; Paint does it when not yet done.</summary>
    public void Initialize()
    {
        if (_ready) return;
        _ready = true;
        _corner = CreateCornerTexture();
        _white = new Rectangle(CornerTexels, CornerTexels, 1, 1);
        _fonts.Preload();
    }

    /// <summary>When set, graphics it answers true for are not painted (the controls a video leaves out).</summary>
    public Func<Graphic, bool>? Skip { get; set; }

    public void Paint(Runtime runtime) => Paint(runtime, null, under: false);

    public void Paint(Runtime runtime, object? cover, bool under)
    {
        var ui = runtime.GetSystem<UISystem>();
        if (ui is null) return;
        Initialize();
        // The part under a cover comes first in its frame; the frame ends with the part over it.
        if (!under) _frame++;
        if (!_laidOut) ui.Layout();
        if (!under) _laidOut = false;
        var list = ui.DrawList;
        if (list.Count == 0) return;
        int from = 0, to = list.Count;
        if (cover is not null)
        {
            int at = IndexOf(list, cover);
            if (at < 0)
            {
                if (under) return;
            }
            else if (under)
            {
                to = at + 1;
            }
            else
            {
                from = at + 1;
            }
        }

        _screenHeight = runtime.Screen.Height;
        var savedShapes = RL.GetShapesTexture();
        var savedShapesRect = RL.GetShapesTextureRectangle();
        // Plain rectangles sample the white corner of the mask, so panels and their rounded
        // corners share one texture and one batch.
        UiDrawCalls.SetShapesTexture(_corner, _white);
        // The engine works in framebuffer pixels; with a high-DPI window raylib's 2D calls take
        // window units and scale them up, so scale back down to meet in the middle.
        int renderWidth = RL.GetRenderWidth();
        float toWindow = renderWidth > 0 ? RL.GetScreenWidth() / (float)renderWidth : 1f;
        bool scaled = MathF.Abs(toWindow - 1f) > 1e-3f;
        _scaled = scaled;
        if (scaled)
        {
            Rlgl.PushMatrix();
            Rlgl.Scalef(toWindow, toWindow, 1f);
        }

        try
        {
            Plan(list, from, to);
            Draw();
        }
        finally
        {
            Array.Clear(_planned, 0, _order.Count);
            _order.Clear();
            if (scaled) Rlgl.PopMatrix();
            UiDrawCalls.SetShapesTexture(savedShapes, savedShapesRect);
        }

        if (under) return;
        if (_ownsTextures && _frame % EvictAfterFrames == 0) _textures.EvictCollected();
        if (_frame % EvictAfterFrames == 0)
        {
            _textImages.Evict(_frame);
            EvictLaidTexts();
        }
    }

    // Every graphic that shows gets its texture, blend and the pixels it may touch.
    private void Plan(IReadOnlyList<Graphic> list, int from, int to)
    {
        var skip = Skip;
        for (int i = from; i < to; i++)
        {
            var g = list[i];
            if (skip is not null && skip(g)) continue;
            switch (g)
            {
                case Image image: PlanImage(image); break;
                case Text text: PlanText(text); break;
            }
        }
    }

    private void Planned(Graphic g, LaidText? laid, uint texture, bool premultiplied, float x0, float y0, float x1, float y1)
    {
        int n = _order.Count;
        if (n == _planned.Length) Array.Resize(ref _planned, n * 2);
        _planned[n] = new PlannedDraw(g, laid);
        // A pixel's margin: soft ring edges reach half a pixel out, and a draw moved wrongly would show.
        _order.Add(texture, premultiplied, x0 - 1f, y0 - 1f, x1 + 1f, y1 + 1f);
    }

    private void Draw()
    {
        _order.Arrange();
        bool premultiplied = false;
        for (int run = 0; run < _order.RunCount; run++)
        {
            bool want = _order.RunPremultiplied(run);
            if (want != premultiplied)
            {
                if (want) UiDrawCalls.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
                else UiDrawCalls.EndBlendMode();
                premultiplied = want;
            }

            for (int p = _order.RunStart(run), end = _order.RunStart(run + 1); p < end; p++)
            {
                int item = _order.Item(p);
                var planned = _planned[item];
                if (planned.Text is { } laid) DrawText(laid);
                else if (planned.Graphic is Image image) PaintImage(image);
            }
        }

        if (premultiplied) UiDrawCalls.EndBlendMode();
    }

    private static int IndexOf(IReadOnlyList<Graphic> list, object graphic)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], graphic)) return i;
        }

        return -1;
    }

    public object? FindCover(Runtime runtime)
    {
        var ui = runtime.GetSystem<UISystem>();
        if (ui is null) return null;
        ui.Layout();
        _laidOut = true;
        return TopmostCover(ui.DrawList, Skip, runtime.Screen.Width, runtime.Screen.Height);
    }

    /// <summary>The last cover in a back-to-front draw list, passing over the graphics left out.</summary>
    internal static Image? TopmostCover(IReadOnlyList<Graphic> list, Func<Graphic, bool>? skip, int screenWidth, int screenHeight)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is Image image && (skip is null || !skip(image)) && Covers(image, screenWidth, screenHeight)) return image;
        }

        return null;
    }

    /// <summary>A plain, unturned, square-cornered image of at least <see cref="CoverAlpha"/> over the whole screen.</summary>
    internal static bool Covers(Image image, int screenWidth, int screenHeight)
    {
        if (image.Texture is not null || image.IsTurned || image.DrawColor.A < CoverAlpha) return false;
        if (image.Type == ImageType.Filled && (image.FillAmount < 1f || image.FillMethod == FillMethod.Radial360)) return false;
        var r = image.ScreenRect;
        if (r.X > 0f || r.Y > 0f || r.X + r.Width < screenWidth || r.Y + r.Height < screenHeight) return false;
        // Rounded corners would show the picture at the screen's corners.
        return image.CornerRadius * Math.Min(image.PixelScale.X, image.PixelScale.Y) < 0.75f;
    }

    // ---- images ----------------------------------------------------------------------------

    private void PlanImage(Image image)
    {
        if (image.DrawColor.A <= 0.002f) return;
        uint texture = image.Texture is { } t ? Upload(t).Id : _corner.Id;
        if (image.IsTurned)
        {
            var rect = image.ScreenRect;
            if (rect.Width <= 0f || rect.Height <= 0f) return;
            var drawn = image.DrawnCenter;
            float cx = drawn.X, cy = _screenHeight - drawn.Y;
            // Turned any way, it stays inside the circle through its corners.
            float reach = 0.5f * MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height);
            Planned(image, null, texture, false, cx - reach, cy - reach, cx + reach, cy + reach);
            return;
        }

        var (x, top, w, h) = TextPlacement.ToTopDown(image.ScreenRect, _screenHeight);
        if (w <= 0f || h <= 0f) return;
        Planned(image, null, texture, false, x, top, x + w, top + h);
    }

    private void PaintImage(Image image)
    {
        var color = image.DrawColor;
        if (color.A <= 0.002f) return;
        if (image.IsTurned)
        {
            PaintTurned(image, color);
            return;
        }

        var (x, top, w, h) = TextPlacement.ToTopDown(image.ScreenRect, _screenHeight);
        if (w <= 0f || h <= 0f) return;
        float unit = Math.Min(image.PixelScale.X, image.PixelScale.Y);
        bool filled = image.Type == ImageType.Filled;
        if (filled && image.FillMethod == FillMethod.Radial360)
        {
            PaintRadial(image, x, top, w, h, unit, ToRl(color));
            return;
        }

        if (image.Texture is { } texture)
        {
            PaintTexture(image, texture, x, top, w, h, ToRl(color));
            return;
        }

        float fill = filled ? image.FillAmount : 1f;
        if (fill <= 0f) return;
        if (filled) ClipToFill(image, ref x, ref top, ref w, ref h, fill);

        float radius = image.CornerRadius * unit;
        if (image.BorderColor is { } borderColor && image.BorderWidth > 0f)
        {
            float bw = Math.Min(image.BorderWidth * unit, Math.Min(w, h) * 0.5f);
            var border = ToRl(borderColor * new EngineColor(1, 1, 1, color.A));
            if (color.A >= 0.99f)
            {
                FillRounded(x, top, w, h, radius, border);
            }
            else
            {
                BorderRing(x, top, w, h, Math.Min(radius, Math.Min(w, h) * 0.5f), bw, border);
            }

            FillRounded(x + bw, top + bw, w - 2 * bw, h - 2 * bw, Math.Max(0f, radius - bw), ToRl(color));
            return;
        }

        FillRounded(x, top, w, h, radius, ToRl(color));
    }

    private static void ClipToFill(Image image, ref float x, ref float top, ref float w, ref float h, float fill)
    {
        if (image.FillMethod == FillMethod.Horizontal)
        {
            if (image.FillFromEnd) x += w * (1f - fill);
            w *= fill;
        }
        else
        {
            // Vertical bars grow up from the bottom (down from the top when reversed).
            if (!image.FillFromEnd) top += h * (1f - fill);
            h *= fill;
        }
    }

    /// <summary>A rectangle with anti-aliased quarter-disc corners: four mask quads and three bands.</summary>
    private void FillRounded(float x, float top, float w, float h, float radius, RlColor color)
    {
        if (w <= 0f || h <= 0f) return;
        float r = Math.Min(radius, Math.Min(w, h) * 0.5f);
        if (r < 0.75f)
        {
            UiDrawCalls.DrawRectangleRec(new Rectangle(x, top, w, h), color);
            return;
        }

        const float s = CornerTexels;
        UiDrawCalls.DrawTexturePro(_corner, new Rectangle(0, 0, s, s), new Rectangle(x, top, r, r), Vector2.Zero, 0f, color);
        UiDrawCalls.DrawTexturePro(_corner, new Rectangle(0, 0, -s, s), new Rectangle(x + w - r, top, r, r), Vector2.Zero, 0f, color);
        UiDrawCalls.DrawTexturePro(_corner, new Rectangle(0, 0, s, -s), new Rectangle(x, top + h - r, r, r), Vector2.Zero, 0f, color);
        UiDrawCalls.DrawTexturePro(_corner, new Rectangle(0, 0, -s, -s), new Rectangle(x + w - r, top + h - r, r, r), Vector2.Zero, 0f, color);
        if (w > 2f * r) UiDrawCalls.DrawRectangleRec(new Rectangle(x + r, top, w - 2f * r, h), color);
        if (h > 2f * r)
        {
            UiDrawCalls.DrawRectangleRec(new Rectangle(x, top + r, r, h - 2f * r), color);
            UiDrawCalls.DrawRectangleRec(new Rectangle(x + w - r, top + r, r, h - 2f * r), color);
        }
    }

    /// <summary>Only the outline, for see-through panels whose fill must not cover it.</summary>
    private static void BorderRing(float x, float top, float w, float h, float r, float bw, RlColor color)
    {
        float side = Math.Max(r, bw);
        UiDrawCalls.DrawRectangleRec(new Rectangle(x + side, top, w - 2f * side, bw), color);
        UiDrawCalls.DrawRectangleRec(new Rectangle(x + side, top + h - bw, w - 2f * side, bw), color);
        UiDrawCalls.DrawRectangleRec(new Rectangle(x, top + side, bw, h - 2f * side), color);
        UiDrawCalls.DrawRectangleRec(new Rectangle(x + w - bw, top + side, bw, h - 2f * side), color);
        if (r < bw)
        {
            // Square corners.
            UiDrawCalls.DrawRectangleRec(new Rectangle(x, top, side, side), color);
            UiDrawCalls.DrawRectangleRec(new Rectangle(x + w - side, top, side, side), color);
            UiDrawCalls.DrawRectangleRec(new Rectangle(x, top + h - side, side, side), color);
            UiDrawCalls.DrawRectangleRec(new Rectangle(x + w - side, top + h - side, side, side), color);
            return;
        }

        float inner = r - bw;
        // Raylib's angles run clockwise on screen from +x.
        UiDrawCalls.DrawRing(new Vector2(x + r, top + r), inner, r, 180f, 270f, 0, color);
        UiDrawCalls.DrawRing(new Vector2(x + w - r, top + r), inner, r, 270f, 360f, 0, color);
        UiDrawCalls.DrawRing(new Vector2(x + w - r, top + h - r), inner, r, 0f, 90f, 0, color);
        UiDrawCalls.DrawRing(new Vector2(x + r, top + h - r), inner, r, 90f, 180f, 0, color);
    }

    /// <summary>
    /// A turned image about its drawn centre: textures and plain rectangles (square corners) and
    /// radial fills. Raylib turns clockwise on its y-down screen, the engine counter-clockwise.
    /// </summary>
    private void PaintTurned(Image image, EngineColor color)
    {
        var rect = image.ScreenRect;
        float w = rect.Width, h = rect.Height;
        if (w <= 0f || h <= 0f) return;
        var drawn = image.DrawnCenter;
        var centre = new Vector2(drawn.X, _screenHeight - drawn.Y);
        float turn = -image.TurnDegrees;
        var rl = ToRl(color);
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            float unit = Math.Min(image.PixelScale.X, image.PixelScale.Y);
            PaintRadial(image, centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h, unit, rl, turn);
            return;
        }

        if (image.Texture is { } texture)
        {
            var gpu = Upload(texture);
            float tw = texture.Width, th = texture.Height;
            if (image.PreserveAspect)
            {
                float k = Math.Min(w / tw, h / th);
                w = tw * k;
                h = th * k;
            }

            UiDrawCalls.DrawTexturePro(gpu, new Rectangle(0, 0, tw, -th), new Rectangle(centre.X, centre.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), turn, rl);
            return;
        }

        UiDrawCalls.DrawRectanglePro(new Rectangle(centre.X, centre.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), turn, rl);
    }

    private static void PaintRadial(Image image, float x, float top, float w, float h, float unit, RlColor color, float turn = 0f)
    {
        float fill = image.FillAmount;
        if (fill <= 0f) return;
        float radius = Math.Min(w, h) * 0.5f;
        var centre = new Vector2(x + w * 0.5f, top + h * 0.5f);
        float sweep = 360f * fill;
        // Twelve o'clock is -90 degrees in raylib's clockwise-from-+x angles.
        float start = (image.FillClockwise ? -90f : -90f - sweep) + turn;
        float end = (image.FillClockwise ? -90f + sweep : -90f) + turn;
        int segments = Math.Max(8, (int)(sweep / 360f * Math.Clamp(radius, 24f, 160f)));
        float ring = image.RingThickness * unit;
        SoftRing(centre, ring > 0f && ring < radius ? radius - ring : 0f, radius, start, end, segments, color);
    }

    /// <summary>
    /// A ring (or pie when <paramref name="inner"/> is 0) with a half-transparent pixel on its
    /// curved edges: raylib's shapes are not anti-aliased, and without MSAA arcs would step.
    /// </summary>
    private static void SoftRing(Vector2 centre, float inner, float outer, float start, float end, int segments, RlColor color)
    {
        var edge = color with { A = (byte)(color.A / 2) };
        if (inner <= 0.5f)
        {
            UiDrawCalls.DrawCircleSector(centre, outer - 0.5f, start, end, segments, color);
        }
        else
        {
            UiDrawCalls.DrawRing(centre, inner + 0.5f, outer - 0.5f, start, end, segments, color);
            UiDrawCalls.DrawRing(centre, inner - 0.5f, inner + 0.5f, start, end, segments, edge);
        }

        UiDrawCalls.DrawRing(centre, outer - 0.5f, outer + 0.5f, start, end, segments, edge);
    }

    private void PaintTexture(Image image, EngineTexture texture, float x, float top, float w, float h, RlColor color)
    {
        var gpu = Upload(texture);
        float tw = texture.Width, th = texture.Height;
        if (image.PreserveAspect)
        {
            float k = Math.Min(w / tw, h / th);
            float fw = tw * k, fh = th * k;
            x += (w - fw) * 0.5f;
            top += (h - fh) * 0.5f;
            w = fw;
            h = fh;
        }

        // Source in engine rows (row 0 at the bottom); a negative height draws it upright.
        float sx = 0f, sy = 0f, sw = tw, sh = th;
        if (image.Type == ImageType.Filled)
        {
            float fill = image.FillAmount;
            if (fill <= 0f) return;
            if (image.FillMethod == FillMethod.Horizontal)
            {
                if (image.FillFromEnd) sx = tw * (1f - fill);
                sw = tw * fill;
            }
            else
            {
                if (image.FillFromEnd) sy = th * (1f - fill);
                sh = th * fill;
            }

            ClipToFill(image, ref x, ref top, ref w, ref h, fill);
        }

        UiDrawCalls.DrawTexturePro(gpu, new Rectangle(sx, sy, sw, -sh), new Rectangle(x, top, w, h), Vector2.Zero, 0f, color);
    }

    private RlTexture Upload(EngineTexture texture) => _textures.Get(texture, TextureUse.Interface);

    // ---- text ------------------------------------------------------------------------------

    private void PlanText(Text text)
    {
        var content = text.Content;
        if (string.IsNullOrEmpty(content)) return;
        var color = text.DrawColor;
        if (color.A <= 0.002f) return;
        float px = text.FontSize * text.PixelScale.Y;
        if (px < 1f) return;

        var look = new TextLook(content, text.ScreenRect, _screenHeight, text.FontSize, text.PixelScale.Y, text.Bold, text.Alignment,
            text.LineSpacing, text.Wrap, text.ShrinkToFit, color, text.OutlineColor, text.OutlineWidth, text.ShadowColor, text.ShadowOffset);
        if (!_laidTexts.TryGetValue(text, out var laid))
        {
            laid = new LaidText();
            _laidTexts[text] = laid;
        }

        laid.LastUsed = _frame;
        if (!laid.Valid || laid.Look != look) LayOut(text, laid, look);

        // Outlined text would be drawn ten times a frame; its picture once.
        laid.Picture = default;
        if (OutlinePictures && laid.PictureFits && !_scaled)
        {
            _passFont = laid.Font;
            _passContent = content;
            _passPx = laid.Px;
            _passLeft = laid.Left - laid.PictureX;
            _passWidth = laid.Width;
            _passTop = laid.BlockTop - laid.PictureY;
            _passLineHeight = laid.LineHeight;
            _passUnit = laid.Unit;
            _passColor = color;
            bool ok = _textImages.TryGet(text, laid.PictureKey, _frame, _drawTextPasses, out var picture);
            _passFont = null;
            if (ok)
            {
                laid.Picture = picture;
                float x0 = laid.PictureX, y0 = laid.PictureY;
                Planned(text, laid, picture.Id, true, x0, y0, x0 + laid.PictureWidth, y0 + laid.PictureHeight);
                return;
            }
        }

        if (laid.Quads == 0) return;
        Planned(text, laid, laid.Font.Font.Texture.Id, false, laid.X0, laid.Y0, laid.X1, laid.Y1);
    }

    // Lines, size, the glyph quads of every pass and where the picture would go, for as long as the look holds.
    private void LayOut(Text text, LaidText laid, in TextLook look)
    {
        var content = look.Content;
        var color = look.Color;
        var (x, top, w, h) = TextPlacement.ToTopDown(look.Rect, _screenHeight);
        float px = look.FontSize * look.Scale;
        var font = Lay(text, content, px, w);
        float lineHeight = px * LineGap * text.LineSpacing;
        float blockHeight = px + (_layout.LineCount - 1) * lineHeight;
        if (text.ShrinkToFit && w > 0f && h > 0f)
        {
            // Shrinking can rewrap, so a few rounds settle it.
            for (int round = 0; round < 4 && (_layout.Width > w + 0.5f || blockHeight > h + 0.5f) && px > 4f; round++)
            {
                float k = Math.Min(w / Math.Max(_layout.Width, 1f), h / Math.Max(blockHeight, 1f));
                px = Math.Max(4f, px * Math.Min(k, 0.97f));
                font = Lay(text, content, px, w);
                lineHeight = px * LineGap * text.LineSpacing;
                blockHeight = px + (_layout.LineCount - 1) * lineHeight;
            }
        }

        float blockTop = TextPlacement.BlockTop(text.Alignment, top, h, blockHeight);
        float unit = text.PixelScale.Y;
        laid.Look = look;
        laid.Valid = true;
        laid.Font = font;
        laid.Px = px;
        laid.Left = x;
        laid.Width = w;
        laid.BlockTop = blockTop;
        laid.LineHeight = lineHeight;
        laid.Unit = unit;
        laid.Quads = 0;
        laid.X0 = laid.Y0 = float.MaxValue;
        laid.X1 = laid.Y1 = float.MinValue;
        PaintPasses(text, content, font, px, x, w, blockTop, lineHeight, unit, color, laid);
        laid.PictureFits = text.OutlineColor is not null && text.OutlineWidth > 0f
            && PlacePicture(text, laid, content, font, px, x, w, blockTop, blockHeight, unit, color);
    }

    // Where an outlined text's picture goes and what it shows; false when it cannot have one.
    private bool PlacePicture(Text text, LaidText laid, string content, UiFont font, float px, float x, float w, float blockTop, float blockHeight, float unit, EngineColor color)
    {
        float t = Math.Max(1f, text.OutlineWidth * unit);
        var shadowOffset = text.ShadowColor is null ? Vector2.Zero : new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y) * unit;
        // Glyphs reach past their line box (accents, descenders, the outline and shadow).
        float margin = MathF.Ceiling(t + px * 0.5f + MathF.Max(MathF.Abs(shadowOffset.X), MathF.Abs(shadowOffset.Y)));
        float left = float.MaxValue, right = float.MinValue;
        for (int line = 0; line < _layout.LineCount; line++)
        {
            float lineLeft = TextPlacement.LineLeft(text.Alignment, x, w, _layout.LineWidth(line));
            left = MathF.Min(left, lineLeft);
            right = MathF.Max(right, lineLeft + _layout.LineWidth(line));
        }

        float ox = MathF.Floor(left - margin), oy = MathF.Floor(blockTop - margin);
        int width = (int)MathF.Ceiling(right + margin - ox), height = (int)MathF.Ceiling(blockTop + blockHeight + margin - oy);
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) return false;

        laid.PictureKey = new TextImageKey(content, (int)font.Font.Texture.Id, px, w, (int)text.Alignment, Pack(color), Pack(text.OutlineColor!.Value),
            text.ShadowColor is { } s ? Pack(s) : 0u, t, shadowOffset.X, shadowOffset.Y, x - ox, blockTop - oy, width, height);
        laid.PictureX = ox;
        laid.PictureY = oy;
        laid.PictureWidth = width;
        laid.PictureHeight = height;
        return true;
    }

    private static void DrawText(LaidText laid)
    {
        if (laid.Picture.Id != 0)
        {
            float w = laid.PictureWidth, h = laid.PictureHeight;
            UiDrawCalls.DrawTexturePro(laid.Picture, new Rectangle(0, 0, w, -h), new Rectangle(laid.PictureX, laid.PictureY, w, h), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
            return;
        }

        var texture = laid.Font.Font.Texture;
        for (int i = 0; i < laid.Quads; i++)
        {
            ref readonly var q = ref laid.Glyphs[i];
            UiDrawCalls.DrawTexturePro(texture, q.Src, q.Dst, Vector2.Zero, 0f, q.Color);
        }
    }

    // Into the picture: laid out again, as the text may not be the one laid out last.
    private void DrawTextPasses(Text text)
    {
        Lay(text, _passContent, _passPx, _passWidth);
        PaintPasses(text, _passContent, _passFont!, _passPx, _passLeft, _passWidth, _passTop, _passLineHeight, _passUnit, _passColor, null);
    }

    private static uint Pack(EngineColor c)
    {
        var b = c.ToColor32();
        return (uint)(b.R | b.G << 8 | b.B << 16 | b.A << 24);
    }

    /// <summary>Shadow, outline copies and fill: drawn now, or kept in <paramref name="into"/> when given.</summary>
    private void PaintPasses(Text text, string content, UiFont font, float px, float x, float w, float blockTop, float lineHeight, float unit, EngineColor color, LaidText? into)
    {
        if (text.ShadowColor is { } shadow)
        {
            var offset = new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y) * unit;
            DrawLines(text, content, font, px, x, w, blockTop, lineHeight, offset, ToRl(shadow * new EngineColor(1, 1, 1, color.A)), into);
        }

        if (text.OutlineColor is { } outline && text.OutlineWidth > 0f)
        {
            float t = Math.Max(1f, text.OutlineWidth * unit);
            var rl = ToRl(outline * new EngineColor(1, 1, 1, color.A));
            foreach (var d in OutlineDirections) DrawLines(text, content, font, px, x, w, blockTop, lineHeight, d * t, rl, into);
        }

        DrawLines(text, content, font, px, x, w, blockTop, lineHeight, Vector2.Zero, ToRl(color), into);
    }

    private UiFont Lay(Text text, string content, float px, float width)
    {
        var font = _fonts.Get(text.Bold, px, content);
        _glyphs.Set(font, px);
        _layout.Build(content, _glyphs, text.Wrap ? width : 0f);
        return font;
    }

    private void DrawLines(Text text, string content, UiFont font, float px, float left, float width, float blockTop, float lineHeight, Vector2 offset, RlColor color, LaidText? into)
    {
        var f = font.Font;
        float scale = px / Math.Max(1, f.BaseSize);
        float pad = f.GlyphPadding;
        for (int line = 0; line < _layout.LineCount; line++)
        {
            float pen = TextPlacement.LineLeft(text.Alignment, left, width, _layout.LineWidth(line)) + offset.X;
            float y = MathF.Round(blockTop + line * lineHeight) + offset.Y;
            int end = _layout.LineEnd(line);
            for (int i = _layout.LineStart(line); i < end;)
            {
                int cp = TextLayout.CodepointAt(content, i, out int units);
                i += units;
                int index = font.GlyphIndex(cp);
                if (cp != ' ')
                {
                    var glyph = f.Glyphs[index];
                    var rec = f.Recs[index];
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
                    var dst = new Rectangle(
                        MathF.Round(pen + (glyph.OffsetX - pad) * scale),
                        y + (glyph.OffsetY - pad) * scale,
                        src.Width * scale,
                        src.Height * scale);
                    if (into is null) UiDrawCalls.DrawTexturePro(f.Texture, src, dst, Vector2.Zero, 0f, color);
                    else into.Add(src, dst, color);
                }

                pen += font.Advance(index) * scale;
            }
        }
    }

    private void EvictLaidTexts()
    {
        foreach (var (text, laid) in _laidTexts)
        {
            if (_frame - laid.LastUsed >= EvictAfterFrames) _staleTexts.Add(text);
        }

        foreach (var text in _staleTexts) _laidTexts.Remove(text);
        _staleTexts.Clear();
    }

    /// <summary>What a text's look depends on; while it holds, its glyph quads are drawn again as they were.</summary>
    private readonly record struct TextLook(
        string Content, EngineRect Rect, int ScreenHeight, float FontSize, float Scale, bool Bold, TextAnchor Alignment, float LineSpacing,
        bool Wrap, bool Shrink, EngineColor Color, EngineColor? Outline, float OutlineWidth, EngineColor? Shadow, Vector2 ShadowOffset);

    private readonly record struct GlyphQuad(Rectangle Src, Rectangle Dst, RlColor Color);

    // A graphic in the frame's plan; a text carries its layout.
    private readonly record struct PlannedDraw(Graphic Graphic, LaidText? Text);

    /// <summary>A text laid out: its settled size, its glyph quads for every pass, and its picture's place.</summary>
    private sealed class LaidText
    {
        public TextLook Look;
        public bool Valid;
        public int LastUsed;
        public UiFont Font = null!;
        public float Px, Left, Width, BlockTop, LineHeight, Unit;

        public GlyphQuad[] Glyphs = new GlyphQuad[8];
        public int Quads;
        public float X0, Y0, X1, Y1;

        public bool PictureFits;
        public TextImageKey PictureKey;
        public float PictureX, PictureY;
        public int PictureWidth, PictureHeight;

        // This frame's picture, or none when the quads are drawn.
        public RlTexture Picture;

        public void Add(Rectangle src, Rectangle dst, RlColor color)
        {
            if (Quads == Glyphs.Length) Array.Resize(ref Glyphs, Quads * 2);
            Glyphs[Quads++] = new GlyphQuad(src, dst, color);
            X0 = MathF.Min(X0, dst.X);
            Y0 = MathF.Min(Y0, dst.Y);
            X1 = MathF.Max(X1, dst.X + dst.Width);
            Y1 = MathF.Max(Y1, dst.Y + dst.Height);
        }
    }

    // ---- helpers ---------------------------------------------------------------------------

    private static RlColor ToRl(EngineColor c)
    {
        var b = c.ToColor32();
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    private static Vector2[] BuildOutlineDirections()
    {
        var d = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            d[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        return d;
    }

    /// <summary>White with alpha = coverage of a disc centred on the texel corner (64, 64).</summary>
    private static RlTexture CreateCornerTexture()
    {
        const int size = CornerTextureSize;
        var pixels = new Color32[size * size];
        const int samples = 4;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        float px = x + (sx + 0.5f) / samples, py = y + (sy + 0.5f) / samples;
                        float dx = Math.Max(0f, CornerTexels - px), dy = Math.Max(0f, CornerTexels - py);
                        if (dx * dx + dy * dy <= CornerTexels * CornerTexels) inside++;
                    }
                }

                pixels[y * size + x] = new Color32(255, 255, 255, (byte)(inside * 255 / (samples * samples)));
            }
        }

        // Small corners minify the 64-texel disc a lot; mipmaps keep their edge soft.
        var chain = MipChain.Build(pixels, size, size, out int levels);
        RlTexture texture;
        fixed (Color32* p = chain)
        {
            uint id = Rlgl.LoadTexture(p, size, size, PixelFormat.UncompressedR8G8B8A8, levels);
            texture = new RlTexture { Id = id, Width = size, Height = size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        }

        RL.SetTextureFilter(texture, RlFilter.Trilinear);
        RL.SetTextureWrap(texture, RlWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        _fonts.Dispose();
        if (_ownsTextures) _textures.Dispose();
        if (_corner.Id != 0) RL.UnloadTexture(_corner);
        _corner = default;
        _ready = false;
    }
}
