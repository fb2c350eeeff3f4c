using System.Text;
using Pitchwing.Engine;

namespace Pitchwing.Presentation;

/// <summary>
/// A long text read through a window of whole lines: the wheel, a drag, the arrow and page keys,
/// Home and End move it, and a thumb on a track shows where the reader is.
/// </summary>
public sealed class LineScroller : Component
{
    public Text? view;

    /// <summary>Where a press starts a drag.</summary>
    public UIRect? area;
    public UIRect? track;
    public UIRect? thumb;
    public string[] lines = [];
    public int visibleLines = 20;

    /// <summary>Reference units of drag per line.</summary>
    public float lineHeight = 21f;

    public const int WheelLines = 3;

    private readonly StringBuilder _builder = new();
    private bool _dragging;
    private float _dragLines;
    private int _shown = -1;

    public int FirstLine { get; private set; }

    public int MaxFirstLine => Math.Max(0, lines.Length - visibleLines);

    public bool AtEnd => FirstLine >= MaxFirstLine;

    protected override void OnEnable()
    {
        _dragging = false;
        Show();
    }

    public void ScrollTo(int first)
    {
        FirstLine = Math.Clamp(first, 0, MaxFirstLine);
        Show();
    }

    public void ScrollBy(int delta) => ScrollTo(FirstLine + delta);

    protected override void Update()
    {
        float wheel = Input.MouseScrollDelta;
        if (wheel != 0f) ScrollBy(-(int)MathF.Round(wheel * WheelLines));
        if (Input.GetKeyDown(Key.Down)) ScrollBy(1);
        if (Input.GetKeyDown(Key.Up)) ScrollBy(-1);
        if (Input.GetKeyDown(Key.PageDown) || Input.GetKeyDown(Key.Space)) ScrollBy(visibleLines - 1);
        if (Input.GetKeyDown(Key.PageUp)) ScrollBy(-(visibleLines - 1));
        if (Input.GetKeyDown(Key.Home)) ScrollTo(0);
        if (Input.GetKeyDown(Key.End)) ScrollTo(MaxFirstLine);
        Drag();
    }

    private void Drag()
    {
        if (Input.GetMouseButtonDown(0))
        {
            _dragging = area is not null && area.GetScreenRect().Contains(Input.MousePosition);
            _dragLines = 0f;
            // The press frame's delta is the jump from wherever the pointer was before.
            return;
        }

        if (!Input.GetMouseButton(0)) _dragging = false;
        if (!_dragging || area is null) return;
        float scale = UILayout.RootCanvasOf(area.SceneObject)?.Scale ?? 1f;
        // Pushing the page up brings later lines into view.
        _dragLines += Input.PointerDelta.Y / Math.Max(1e-3f, scale * lineHeight);
        int whole = (int)_dragLines;
        if (whole == 0) return;
        _dragLines -= whole;
        ScrollBy(whole);
    }

    private void Show()
    {
        if (_shown == FirstLine || view is null) return;
        _shown = FirstLine;
        _builder.Clear();
        int end = Math.Min(lines.Length, FirstLine + visibleLines);
        for (int i = FirstLine; i < end; i++)
        {
            if (i > FirstLine) _builder.Append('\n');
            _builder.Append(lines[i]);
        }

        view.Content = _builder.ToString();
        PlaceThumb();
    }

    private void PlaceThumb()
    {
        if (track is null || thumb is null) return;
        float height = track.SizeDelta.Y;
        bool needed = lines.Length > visibleLines;
        thumb.SceneObject.SetActive(needed);
        if (!needed) return;
        float size = Math.Max(28f, height * visibleLines / lines.Length);
        thumb.SizeDelta = thumb.SizeDelta with { Y = size };
        thumb.AnchoredPosition = thumb.AnchoredPosition with { Y = -(height - size) * FirstLine / Math.Max(1, MaxFirstLine) };
    }
}
