using System.Numerics;
using Engine;
using R3;

namespace LumoLib;

/// <summary>
/// Turns the first touch on the screen (or the primary mouse button where there are no touches) into four event
/// streams: touch began, moved (every held frame), ended, and a flick at the end of a touch. Each event says whether the
/// pointer was over a user-interface element. The touch path runs whenever the platform delivers touches (the desktop
/// turns the mouse into touch 0); the mouse path runs where it does not.
/// </summary>
public class UserInputController : Behaviour
{
    public struct TouchData
    {
        /// <summary>Screen pixels, x right, y up from the bottom-left, z always 0.</summary>
        public Vector3 Position;

        /// <summary>The pointer is over a user-interface element.</summary>
        public bool OnUGUI;

        public TouchData(Vector3 p, bool o)
        {
            Position = p;
            OnUGUI = o;
        }
    }

    public struct FlickData
    {
        public FlickStatus Status;

        /// <summary>The pointer was over a user-interface element at the end of the touch.</summary>
        public bool OnUGUI;

        public FlickData(FlickStatus s, bool o)
        {
            Status = s;
            OnUGUI = o;
        }
    }

    public enum FlickStatus { Left = 0, Up = 1, Right = 2, Down = 3 }

    public enum kTouchStatus { None = 0, Began = 1, Moved = 2, End = 3 }

    private readonly Subject<TouchData> _mTouchBeganSubject = new();
    private readonly Subject<TouchData> _mTouchMovedSubject = new();
    private readonly Subject<TouchData> _mTouchEndSubject = new();
    private readonly Subject<FlickData> _mFlickSubject = new();
    private kTouchStatus _mTouchStatus = kTouchStatus.None;
    protected Vector3 _mPosTouchBegan;
    protected Vector3 _mPosTouchCurrent;

    public Observable<TouchData> OnTouchBegan => _mTouchBeganSubject.AsObservable();

    public Observable<TouchData> OnTouchMoved => _mTouchMovedSubject.AsObservable();

    public Observable<TouchData> OnTouchEnd => _mTouchEndSubject.AsObservable();

    public Observable<FlickData> OnFlick => _mFlickSubject.AsObservable();

    /// <summary>State of the followed touch.</summary>
    public kTouchStatus TouchStatus => _mTouchStatus;

    protected override void Update() => TouchDetect();

    protected override void OnDestroy()
    {
        _mTouchBeganSubject.Dispose();
        _mTouchMovedSubject.Dispose();
        _mTouchEndSubject.Dispose();
        _mFlickSubject.Dispose();
    }

    /// <summary>Reads the pointer once and publishes what happened this frame.</summary>
    public void TouchDetect()
    {
        bool press, release, onUGUI;
        var input = World.GetInput();
        var ui = World.GetEventSystem();
        if (input.TouchSupported)
        {
            if (input.TouchCount == 0)
            {
                _mTouchStatus = kTouchStatus.None;
                return;
            }
            var touch = input.GetTouch(0);
            _mPosTouchCurrent = new Vector3(touch.Position.X, touch.Position.Y, 0);
            onUGUI = ui.IsPointerOverUI(touch.FingerId);
            press = touch.Phase == TouchPhase.Began;
            release = touch.Phase == TouchPhase.Ended;
        }
        else
        {
            var mouse = input.MousePosition;
            _mPosTouchCurrent = new Vector3(mouse.X, mouse.Y, 0);
            onUGUI = ui.IsPointerOverUI();
            press = input.GetMouseButtonDown(0);
            release = input.GetMouseButtonUp(0);
        }

        if (press)
        {
            if (_mTouchStatus != kTouchStatus.Began)
            {
                _mPosTouchBegan = _mPosTouchCurrent;
                TouchStart(_mPosTouchCurrent, onUGUI);
                _mTouchStatus = kTouchStatus.Began;
                return;
            }
        }
        else if (release && _mTouchStatus is kTouchStatus.Began or kTouchStatus.Moved)
        {
            End(onUGUI);
            return;
        }

        if (_mTouchStatus is kTouchStatus.Began or kTouchStatus.Moved)
        {
            TouchMove(_mPosTouchCurrent, onUGUI);
            _mTouchStatus = kTouchStatus.Moved;
        }
    }

    private void End(bool onUGUI)
    {
        TouchEnd(_mPosTouchCurrent, onUGUI);
        float dx = _mPosTouchCurrent.X - _mPosTouchBegan.X;
        float dy = _mPosTouchCurrent.Y - _mPosTouchBegan.Y;
        if (MathF.Abs(dx) > 1f || MathF.Abs(dy) > 1f)
        {
            FlickStatus status = MathF.Abs(dx) > MathF.Abs(dy)
                ? dx < 0 ? FlickStatus.Left : FlickStatus.Right
                : dy < 0 ? FlickStatus.Down : FlickStatus.Up;
            Flick(status, new Vector2(dx, dy), onUGUI);
        }
        _mTouchStatus = kTouchStatus.None;
    }

    private void TouchStart(Vector3 pos, bool onUGUI) => _mTouchBeganSubject.OnNext(new TouchData(pos, onUGUI));

    private void TouchMove(Vector3 pos, bool onUGUI) => _mTouchMovedSubject.OnNext(new TouchData(pos, onUGUI));

    private void TouchEnd(Vector3 pos, bool onUGUI) => _mTouchEndSubject.OnNext(new TouchData(pos, onUGUI));

    private void Flick(FlickStatus flickStatus, Vector2 direction, bool onUGUI) => _mFlickSubject.OnNext(new FlickData(flickStatus, onUGUI));
}
