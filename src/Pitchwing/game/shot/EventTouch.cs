/*
 * Polls the pointer in Update, stores its position, movement, timing and phase in public fields,
 * then raises static events that pass the hub itself, so handlers read those fields during the
 * call. Update tests for two or more touches first, then for the first frame after them, then for
 * press, hold, release and idle. A release goes through DetectSwipe, which judges the last
 * movement recorded while the button was held. Adding a handler does not create the hub; calling
 * share does.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Shot;

/// <summary>
/// Handlers get the live hub, not a snapshot: later frames overwrite its fields, so copy any value
/// needed after the call.
/// </summary>
public delegate void EventTouchDelegate(EventTouch hub);

/// <summary>
/// Turns the primary pointer into touch events with positions, deltas and phases, and classifies
/// a finished stroke as a swipe in one of four directions or a tap. Created on first request.
/// </summary>
public class EventTouch : Component
{
    private static readonly RuntimeLocal<EventTouch> InstanceSlot = new();

    /// <summary>
    /// Trails _currentPos by one recorded position; Update compares the pointer with it to tell a
    /// still hold from a move.
    /// </summary>
    public Vector3 _previousPos;
    public Vector3 _currentPos;
    /// <summary>
    /// Written on Moved frames and zeroed by a press or the end of a multi-touch. A release leaves
    /// it alone, because DetectSwipe still needs the last movement.
    /// </summary>
    public Vector3 _deltaPos;
    public float _deltaTime;
    public float _currentTime;
    public TouchPhase _phase;
    /// <summary>
    /// Lowest speed that counts as a swipe, in pointer units per second, tested on the larger axis
    /// of the last movement.
    /// </summary>
    public float _touchThresHold = 50f;
    public float _minSwipeDistance = 0.1f;
    public float _screenDiagonalSize;
    public float _minSwipeDistancePixels;
    /// <summary>
    /// Set by the first Moved frame and held until the next press or multi-touch end; a release
    /// with it still false is a tap.
    /// </summary>
    public bool _isMoved;
    public Vector2 _touchStartPos;
    public bool _isMultiTouchBegan;

    /// <summary>
    /// Raised after the phase's own event, and also on idle frames with the phase Canceled, so
    /// handlers must check _phase.
    /// </summary>
    private static readonly RuntimeEvent<EventTouchDelegate> EventTouchHandlers = new(delegate { });
    public static event EventTouchDelegate eventTouch { add => EventTouchHandlers.Add(value); remove => EventTouchHandlers.Remove(value); }

    private static readonly RuntimeEvent<EventTouchDelegate> EventSwipeLeftHandlers = new(delegate { });
    public static event EventTouchDelegate eventSwipeLeft { add => EventSwipeLeftHandlers.Add(value); remove => EventSwipeLeftHandlers.Remove(value); }

    private static readonly RuntimeEvent<EventTouchDelegate> EventSwipeRightHandlers = new(delegate { });
    public static event EventTouchDelegate eventSwipeRight { add => EventSwipeRightHandlers.Add(value); remove => EventSwipeRightHandlers.Remove(value); }

    private static readonly RuntimeEvent<EventTouchDelegate> EventSwipeUpHandlers = new(delegate { });
    public static event EventTouchDelegate eventSwipeUp { add => EventSwipeUpHandlers.Add(value); remove => EventSwipeUpHandlers.Remove(value); }

    private static readonly RuntimeEvent<EventTouchDelegate> EventSwipeDownHandlers = new(delegate { });
    public static event EventTouchDelegate eventSwipeDown { add => EventSwipeDownHandlers.Add(value); remove => EventSwipeDownHandlers.Remove(value); }

    private static readonly RuntimeEvent<EventTouchDelegate> EventTapHandlers = new(delegate { });
    public static event EventTouchDelegate eventTap { add => EventTapHandlers.Add(value); remove => EventTapHandlers.Remove(value); }

    private static readonly RuntimeEvent<EventTouchDelegate> EventTouchBeganHandlers = new(delegate { });
    public static event EventTouchDelegate eventTouchBegan { add => EventTouchBeganHandlers.Add(value); remove => EventTouchBeganHandlers.Remove(value); }

    private static readonly RuntimeEvent<EventTouchDelegate> EventTouchStationaryHandlers = new(delegate { });
    public static event EventTouchDelegate eventTouchStationary { add => EventTouchStationaryHandlers.Add(value); remove => EventTouchStationaryHandlers.Remove(value); }

    private static readonly RuntimeEvent<EventTouchDelegate> EventTouchMovedHandlers = new(delegate { });
    public static event EventTouchDelegate eventTouchMoved { add => EventTouchMovedHandlers.Add(value); remove => EventTouchMovedHandlers.Remove(value); }

    private static readonly RuntimeEvent<EventTouchDelegate> EventTouchEndedHandlers = new(delegate { });
    public static event EventTouchDelegate eventTouchEnded { add => EventTouchEndedHandlers.Add(value); remove => EventTouchEndedHandlers.Remove(value); }

    private static readonly RuntimeEvent<EventTouchDelegate> EventTouchMultiTouchBeganHandlers = new(delegate { });
    public static event EventTouchDelegate eventTouchMultiTouchBegan { add => EventTouchMultiTouchBeganHandlers.Add(value); remove => EventTouchMultiTouchBeganHandlers.Remove(value); }

    private static readonly RuntimeEvent<EventTouchDelegate> EventTouchMultiTouchEndedHandlers = new(delegate { });
    public static event EventTouchDelegate eventTouchMultiTouchEnded { add => EventTouchMultiTouchEndedHandlers.Add(value); remove => EventTouchMultiTouchEndedHandlers.Remove(value); }

    private static EventTouch? _instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    /// <summary>The hub, made on its own scene object the first time it is asked for.</summary>
    public static EventTouch share()
    {
        var hub = _instance;
        // A destroyed hub is replaced here, so a reference kept by a caller can go stale.
        if (hub is null || hub.IsDestroyed)
        {
            var host = new SceneObject("EventTouchSingleTon");
            _instance = hub = host.AddComponent<EventTouch>();
        }

        return hub;
    }

    protected override void Start()
    {
        // Measured once: a 1920 by 1080 screen gives a diagonal of about 2203 and, at 0.1, a
        // distance of about 220. A later resize changes neither value.
        _screenDiagonalSize = MathF.Sqrt(Screen.Width * (float)Screen.Width + Screen.Height * (float)Screen.Height);
        _minSwipeDistancePixels = _minSwipeDistance * _screenDiagonalSize;
    }

    protected override void Update()
    {
        var pointer = new Vector3(Input.MousePosition, 0f);
        float now = GameTime.Time;

        if (Input.TouchCount >= 2)
        {
            _isMultiTouchBegan = true;
            // Repeats on each frame with two or more touches, and the return holds back the
            // single-touch events meanwhile.
            EventTouchMultiTouchBeganHandlers.Raise(this);
            return;
        }

        if (_isMultiTouchBegan)
        {
            // Raised before the reset, so handlers still see the earlier values. The phase then
            // becomes Began without eventTouchBegan being raised; a pointer still held carries on
            // in the hold branch next frame.
            EventTouchMultiTouchEndedHandlers.Raise(this);
            _currentPos = pointer;
            _currentTime = now;
            _isMultiTouchBegan = false;
            _phase = TouchPhase.Began;
            _deltaPos = Vector3.Zero;
            _deltaTime = 0f;
            _isMoved = false;
            return;
        }

        if (Input.GetMouseButtonDown(0))
        {
            _previousPos = _currentPos = pointer;
            _currentTime = now;
            _phase = TouchPhase.Began;
            _isMoved = false;
            _deltaPos = Vector3.Zero;
            _deltaTime = 0f;
            _touchStartPos = new Vector2(pointer.X, pointer.Y);
            EventTouchBeganHandlers.Raise(this);
            EventTouchHandlers.Raise(this);
        }
        else if (Input.GetMouseButton(0))
        {
            // After a move from 100 to 110, _previousPos is 100, so the first still frame at 110
            // counts as Moved with a zero delta. That sets _previousPos to 110, and the next still
            // frame is Stationary.
            if (Vector3.DistanceSquared(pointer, _previousPos) < 1e-10f)
            {
                _phase = TouchPhase.Stationary;
                EventTouchStationaryHandlers.Raise(this);
            }
            else
            {
                _deltaTime = now - _currentTime;
                _currentTime = now;
                _deltaPos = pointer - _currentPos;
                _previousPos = _currentPos;
                _currentPos = pointer;
                _phase = TouchPhase.Moved;
                _isMoved = true;
                EventTouchMovedHandlers.Raise(this);
            }

            EventTouchHandlers.Raise(this);
        }
        else if (Input.GetMouseButtonUp(0))
        {
            _phase = TouchPhase.Ended;
            _previousPos = _currentPos;
            _currentPos = pointer;
            // Swipe or tap comes before the ended event. They exclude each other: a swipe needs a
            // nonzero delta, which only a Moved frame stores, and that frame also sets _isMoved.
            DetectSwipe();
            if (!_isMoved) EventTapHandlers.Raise(this);
            EventTouchEndedHandlers.Raise(this);
            EventTouchHandlers.Raise(this);
        }
        else
        {
            _phase = TouchPhase.Canceled;
            EventTouchHandlers.Raise(this);
        }
    }

    private void DetectSwipe()
    {
        if (_phase != TouchPhase.Ended) return;
        float dx = _deltaPos.X, dy = _deltaPos.Y;
        if (MathF.Abs(dx) > MathF.Abs(dy))
        {
            // The larger axis decides, and a tie goes to the vertical branch. A last step of 10
            // across in 0.02 seconds is a speed of 500, well over the default 50.
            float speed = MathF.Abs(dx / _deltaTime);
            if (speed < _touchThresHold) return;
            if (dx > 0f) EventSwipeRightHandlers.Raise(this);
            else if (dx < 0f) EventSwipeLeftHandlers.Raise(this);
        }
        else
        {
            float speed = MathF.Abs(dy / _deltaTime);
            // With no movement and no elapsed time the speed is 0/0, which is NaN; the negated
            // test rejects it, where a plain less-than would let it through.
            if (!(speed > _touchThresHold)) return;
            if (dy > 0f) EventSwipeUpHandlers.Raise(this);
            else if (dy < 0f) EventSwipeDownHandlers.Raise(this);
        }
    }

    /// <summary>At quit the single-touch listeners go; the multi-touch ones stay.</summary>
    protected override void OnApplicationQuit()
    {
        EventTouchHandlers.Clear();
        EventSwipeLeftHandlers.Clear();
        EventSwipeRightHandlers.Clear();
        EventSwipeUpHandlers.Clear();
        EventSwipeDownHandlers.Clear();
        EventTapHandlers.Clear();
        EventTouchBeganHandlers.Clear();
        EventTouchStationaryHandlers.Clear();
        EventTouchMovedHandlers.Clear();
        EventTouchEndedHandlers.Clear();
        Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        // Only the current hub clears the slot, so an old one destroyed late cannot drop its
        // replacement.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
