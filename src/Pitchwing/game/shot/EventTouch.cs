using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Shot;

public delegate void EventTouchDelegate(EventTouch hub);

/// <summary>
/// Turns the primary pointer into touch events with positions, deltas and phases, and classifies
/// a finished stroke as a swipe in one of four directions or a tap. Created on first request.
/// </summary>
public class EventTouch : Component
{
    private static EventTouch? _instance;

    public Vector3 _previousPos;
    public Vector3 _currentPos;
    public Vector3 _deltaPos;
    public float _deltaTime;
    public float _currentTime;
    public TouchPhase _phase;
    public float _touchThresHold = 50f;
    public float _minSwipeDistance = 0.1f;
    public float _screenDiagonalSize;
    public float _minSwipeDistancePixels;
    public bool _isMoved;
    public Vector2 _touchStartPos;
    public bool _isMultiTouchBegan;

    public static event EventTouchDelegate eventTouch = delegate { };
    public static event EventTouchDelegate eventSwipeLeft = delegate { };
    public static event EventTouchDelegate eventSwipeRight = delegate { };
    public static event EventTouchDelegate eventSwipeUp = delegate { };
    public static event EventTouchDelegate eventSwipeDown = delegate { };
    public static event EventTouchDelegate eventTap = delegate { };
    public static event EventTouchDelegate eventTouchBegan = delegate { };
    public static event EventTouchDelegate eventTouchStationary = delegate { };
    public static event EventTouchDelegate eventTouchMoved = delegate { };
    public static event EventTouchDelegate eventTouchEnded = delegate { };
    public static event EventTouchDelegate eventTouchMultiTouchBegan = delegate { };
    public static event EventTouchDelegate eventTouchMultiTouchEnded = delegate { };

    /// <summary>The hub, made on its own scene object the first time it is asked for.</summary>
    public static EventTouch share()
    {
        if (_instance is null || _instance.IsDestroyed)
        {
            var host = new SceneObject("EventTouchSingleTon");
            _instance = host.AddComponent<EventTouch>();
        }

        return _instance;
    }

    protected internal override void Start()
    {
        _screenDiagonalSize = MathF.Sqrt(Screen.Width * (float)Screen.Width + Screen.Height * (float)Screen.Height);
        _minSwipeDistancePixels = _minSwipeDistance * _screenDiagonalSize;
    }

    protected internal override void Update()
    {
        var pointer = new Vector3(Input.MousePosition, 0f);
        float now = GameTime.Time;

        if (Input.TouchCount >= 2)
        {
            _isMultiTouchBegan = true;
            eventTouchMultiTouchBegan(this);
            return;
        }

        if (_isMultiTouchBegan)
        {
            eventTouchMultiTouchEnded(this);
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
            eventTouchBegan(this);
            eventTouch(this);
        }
        else if (Input.GetMouseButton(0))
        {
            if (Vector3.DistanceSquared(pointer, _previousPos) < 1e-10f)
            {
                _phase = TouchPhase.Stationary;
                eventTouchStationary(this);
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
                eventTouchMoved(this);
            }

            eventTouch(this);
        }
        else if (Input.GetMouseButtonUp(0))
        {
            _phase = TouchPhase.Ended;
            _previousPos = _currentPos;
            _currentPos = pointer;
            DetectSwipe();
            if (!_isMoved) eventTap(this);
            eventTouchEnded(this);
            eventTouch(this);
        }
        else
        {
            _phase = TouchPhase.Canceled;
            eventTouch(this);
        }
    }

    private void DetectSwipe()
    {
        if (_phase != TouchPhase.Ended) return;
        float dx = _deltaPos.X, dy = _deltaPos.Y;
        if (MathF.Abs(dx) > MathF.Abs(dy))
        {
            float speed = MathF.Abs(dx / _deltaTime);
            if (speed < _touchThresHold) return;
            if (dx > 0f) eventSwipeRight(this);
            else if (dx < 0f) eventSwipeLeft(this);
        }
        else
        {
            float speed = MathF.Abs(dy / _deltaTime);
            if (!(speed > _touchThresHold)) return;
            if (dy > 0f) eventSwipeUp(this);
            else if (dy < 0f) eventSwipeDown(this);
        }
    }

    /// <summary>At quit the single-touch listeners go; the multi-touch ones stay.</summary>
    protected internal override void OnApplicationQuit()
    {
        eventTouch = delegate { };
        eventSwipeLeft = delegate { };
        eventSwipeRight = delegate { };
        eventSwipeUp = delegate { };
        eventSwipeDown = delegate { };
        eventTap = delegate { };
        eventTouchBegan = delegate { };
        eventTouchStationary = delegate { };
        eventTouchMoved = delegate { };
        eventTouchEnded = delegate { };
        Destroy(SceneObject);
    }

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
