namespace Pitchwing.Desktop.UI;

/// <summary>
/// Puts a back-to-front list of draws into runs that share a texture and blend, moving a draw
/// earlier only past draws it does not overlap, so the picture stays the same with fewer texture
/// switches and blend changes: on the software rasteriser each switch is a draw call of its own
/// (a few microseconds) and each blend change a flush of the batch. Reuses its arrays.
/// </summary>
internal sealed class DrawOrder
{
    private Box[] _boxes = new Box[32];
    private int[] _next = new int[32];
    private Run[] _runs = new Run[16];
    private int[] _order = new int[32];
    private int[] _runStarts = new int[17];
    private int _count;
    private int _runCount;

    private struct Box
    {
        public float X0, Y0, X1, Y1;

        public readonly bool Overlaps(in Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    }

    private struct Run
    {
        public uint Texture;
        public bool Premultiplied;
        public Box Bounds;
        public int First, Last;
    }

    public int Count => _count;

    public int RunCount => _runCount;

    public uint RunTexture(int run) => _runs[run].Texture;

    public bool RunPremultiplied(int run) => _runs[run].Premultiplied;

    public void Clear()
    {
        _count = 0;
        _runCount = 0;
    }

    /// <summary>The next draw, back to front, with the pixels it may touch (any consistent frame).</summary>
    public void Add(uint texture, bool premultiplied, float x0, float y0, float x1, float y1)
    {
        int item = _count;
        if (item == _boxes.Length)
        {
            Array.Resize(ref _boxes, item * 2);
            Array.Resize(ref _next, item * 2);
            Array.Resize(ref _order, item * 2);
        }

        var box = new Box { X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };
        _boxes[item] = box;
        _next[item] = -1;
        _count++;

        // It must come after the last run holding a draw it overlaps.
        int after = -1;
        for (int r = _runCount - 1; r >= 0 && after < 0; r--)
        {
            if (!_runs[r].Bounds.Overlaps(box)) continue;
            for (int i = _runs[r].First; i >= 0; i = _next[i])
            {
                if (_boxes[i].Overlaps(box))
                {
                    after = r;
                    break;
                }
            }
        }

        for (int r = Math.Max(after, 0); r < _runCount; r++)
        {
            ref var run = ref _runs[r];
            if (run.Texture != texture || run.Premultiplied != premultiplied) continue;
            _next[run.Last] = item;
            run.Last = item;
            run.Bounds = Union(run.Bounds, box);
            return;
        }

        // A new run: next to the last one of the same blend, so blend changes stay few.
        int at = _runCount;
        for (int r = _runCount - 1; r >= Math.Max(after, 0); r--)
        {
            if (_runs[r].Premultiplied == premultiplied)
            {
                at = r + 1;
                break;
            }
        }

        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runCount * 2);
        Array.Copy(_runs, at, _runs, at + 1, _runCount - at);
        _runs[at] = new Run { Texture = texture, Premultiplied = premultiplied, Bounds = box, First = item, Last = item };
        _runCount++;
    }

    /// <summary>
    /// Lays the runs out in drawing order: afterwards <see cref="Item"/> gives the draws, as
    /// indexes in the order they were added, and each run spans <see cref="RunStart"/> up to the next run's start.
    /// </summary>
    public void Arrange()
    {
        if (_runStarts.Length < _runs.Length + 1) _runStarts = new int[_runs.Length + 1];
        int n = 0;
        for (int r = 0; r < _runCount; r++)
        {
            _runStarts[r] = n;
            for (int i = _runs[r].First; i >= 0; i = _next[i]) _order[n++] = i;
        }

        _runStarts[_runCount] = n;
    }

    public int Item(int position) => _order[position];

    public int RunStart(int run) => _runStarts[run];

    private static Box Union(in Box a, in Box b) => new()
    {
        X0 = MathF.Min(a.X0, b.X0),
        Y0 = MathF.Min(a.Y0, b.Y0),
        X1 = MathF.Max(a.X1, b.X1),
        Y1 = MathF.Max(a.Y1, b.Y1),
    };
}
