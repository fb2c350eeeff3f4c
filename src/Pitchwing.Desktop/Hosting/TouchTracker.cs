using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Desktop.Hosting;

/// <summary>
/// Turns the touch points a window reports each frame (id and position only) into touches with
/// phases: new ids begin, known ids move or stay, vanished ids end for one frame.
/// </summary>
internal sealed class TouchTracker
{
    private readonly int[] _ids = new int[InputFrame.MaxTouches];
    private readonly Vector2[] _positions = new Vector2[InputFrame.MaxTouches];
    private readonly int[] _nextIds = new int[InputFrame.MaxTouches];
    private readonly Vector2[] _nextPositions = new Vector2[InputFrame.MaxTouches];
    private int _count;

    /// <summary>Adds this frame's touches to <paramref name="frame"/>; the current ones first, in the given order.</summary>
    public void Update(ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> positions, InputFrame frame)
    {
        int count = Math.Min(Math.Min(ids.Length, positions.Length), InputFrame.MaxTouches);
        for (int i = 0; i < count; i++)
        {
            int previous = IndexOf(ids[i]);
            Touch touch;
            if (previous < 0)
            {
                touch = new Touch(ids[i], positions[i], Vector2.Zero, TouchPhase.Began);
            }
            else
            {
                var delta = positions[i] - _positions[previous];
                touch = new Touch(ids[i], positions[i], delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            }

            frame.AddTouch(touch);
            _nextIds[i] = ids[i];
            _nextPositions[i] = positions[i];
        }

        for (int p = 0; p < _count; p++)
        {
            if (!Contains(ids[..count], _ids[p])) frame.AddTouch(new Touch(_ids[p], _positions[p], Vector2.Zero, TouchPhase.Ended));
        }

        Array.Copy(_nextIds, _ids, count);
        Array.Copy(_nextPositions, _positions, count);
        _count = count;
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_ids[i] == id) return i;
        }

        return -1;
    }

    private static bool Contains(ReadOnlySpan<int> ids, int id)
    {
        foreach (int x in ids)
        {
            if (x == id) return true;
        }

        return false;
    }
}
