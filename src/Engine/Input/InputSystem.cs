using System.Numerics;

namespace Engine;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen as seen in the current frame. Positions are game pixels, y upwards from the bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition);

/// <summary>A key of the keyboard, by what it is for rather than where it sits.</summary>
public enum KeyCode
{
    None,
    Space, Return, KeypadEnter, Escape, Backspace, Tab,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Mouse, touch and keyboard input of a world. The backend (or a test) reports raw events between frames; the system latches them
/// once per frame in <see cref="EarlyUpdate"/>, so everything the frame reads (<see cref="Input"/>) stays the same all frame.
/// At most one transition per mouse button, per key and per finger is latched per frame; further events wait for the next frame,
/// so a press and release reported between the same two frames are seen on two successive frames.
/// </summary>
public sealed class InputSystem : IWorldSystem
{
    public const int ButtonCount = 3;

    /// <summary>How many <see cref="KeyCode"/> values there are.</summary>
    public const int KeyCount = (int)KeyCode.F12 + 1;

    private enum RawKind { MouseMove, MouseDown, MouseUp, Touch, KeyDown, KeyUp }

    private readonly record struct RawEvent(RawKind Kind, Vector2 Position, int Index, TouchPhase Phase);

    private readonly object _gate = new();
    private readonly List<RawEvent> _queue = new();
    private readonly List<RawEvent> _carry = new();
    private readonly List<RawEvent> _frame = new();

    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _keyDown = new bool[KeyCount];
    private readonly bool[] _keyUp = new bool[KeyCount];
    private readonly List<Touch> _touches = new();
    private readonly List<int> _touchedThisFrame = new();
    private Vector2 _mousePosition;
    private bool _touchReported;

    /// <summary>Runs before every other system's early step, so user-interface dispatch reads this frame's state.</summary>
    public int Order => SystemOrder.Input;

    /// <summary>When on, the primary mouse button also drives touch 0 (Began on press, Moved/Stationary while held,
    /// Ended on release). The desktop backend switches it on; headless it is off.</summary>
    public bool SimulateTouchFromMouse { get; set; }

    /// <summary>True when this platform delivers touches: mouse simulation is on, or a touch has ever been reported.</summary>
    public bool TouchSupported => SimulateTouchFromMouse || _touchReported;

    /// <summary>Latched mouse position, game pixels, y up from the bottom-left.</summary>
    public Vector2 MousePosition => _mousePosition;

    /// <summary>Frame count of the last latch; -1 before the first.</summary>
    public int LatchedFrame { get; private set; } = -1;

    public bool GetMouseButton(int button) => (uint)button < ButtonCount && _held[button];

    public bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && _down[button];

    public bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && _up[button];

    /// <summary>The key is held this frame.</summary>
    public bool GetKey(KeyCode key) => (uint)key < KeyCount && _keyHeld[(int)key];

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(KeyCode key) => (uint)key < KeyCount && _keyDown[(int)key];

    /// <summary>The key came up this frame.</summary>
    public bool GetKeyUp(KeyCode key) => (uint)key < KeyCount && _keyUp[(int)key];

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Only {_touches.Count} touches this frame");
        return _touches[index];
    }

    /// <summary>The touch with this finger id in the current frame, if any.</summary>
    public bool TryGetTouchById(int fingerId, out Touch touch)
    {
        foreach (var t in _touches)
            if (t.FingerId == fingerId) { touch = t; return true; }
        touch = default;
        return false;
    }

    // ---- reporting (backend and tests; any thread) -----------------------------------------------------------

    /// <summary>The pointer moved to <paramref name="position"/> (game pixels, y up).</summary>
    public void QueueMouseMove(Vector2 position) => Enqueue(new RawEvent(RawKind.MouseMove, position, 0, default));

    /// <summary>Mouse button <paramref name="button"/> (0 primary) went down at <paramref name="position"/>.</summary>
    public void QueueMouseDown(Vector2 position, int button = 0)
    {
        if ((uint)button >= ButtonCount) return;
        Enqueue(new RawEvent(RawKind.MouseDown, position, button, default));
    }

    public void QueueMouseUp(Vector2 position, int button = 0)
    {
        if ((uint)button >= ButtonCount) return;
        Enqueue(new RawEvent(RawKind.MouseUp, position, button, default));
    }

    /// <summary>Key <paramref name="key"/> went down (a held key's repeats are not reported).</summary>
    public void QueueKeyDown(KeyCode key)
    {
        if (key == KeyCode.None || (uint)key >= KeyCount) return;
        Enqueue(new RawEvent(RawKind.KeyDown, Vector2.Zero, (int)key, default));
    }

    public void QueueKeyUp(KeyCode key)
    {
        if (key == KeyCode.None || (uint)key >= KeyCount) return;
        Enqueue(new RawEvent(RawKind.KeyUp, Vector2.Zero, (int)key, default));
    }

    /// <summary>A key pressed and let go (tests): down on the next frame, up on the one after.</summary>
    public void PressKey(KeyCode key)
    {
        QueueKeyDown(key);
        QueueKeyUp(key);
    }

    /// <summary>Reports a finger event. Began adds the finger, Moved and Stationary update it, Ended and Canceled
    /// report it for one frame and then remove it. A finger with no event in a frame stays, Stationary.</summary>
    public void InjectTouch(int fingerId, Vector2 position, TouchPhase phase) =>
        Enqueue(new RawEvent(RawKind.Touch, position, fingerId, phase));

    /// <summary>Press, drag and release helpers for tests: finger 0 unless told.</summary>
    public void TouchDown(Vector2 position, int fingerId = 0) => InjectTouch(fingerId, position, TouchPhase.Began);

    public void TouchMove(Vector2 position, int fingerId = 0) => InjectTouch(fingerId, position, TouchPhase.Moved);

    public void TouchUp(Vector2 position, int fingerId = 0) => InjectTouch(fingerId, position, TouchPhase.Ended);

    public void TouchCancel(Vector2 position, int fingerId = 0) => InjectTouch(fingerId, position, TouchPhase.Canceled);

    /// <summary>Lets go of everything (window lost focus): held buttons are released and fingers cancelled next frame.</summary>
    public void ReleaseAll()
    {
        lock (_gate)
        {
            for (int b = 0; b < ButtonCount; b++)
                if (_held[b]) _queue.Add(new RawEvent(RawKind.MouseUp, _mousePosition, b, default));
            for (int k = 0; k < KeyCount; k++)
                if (_keyHeld[k]) _queue.Add(new RawEvent(RawKind.KeyUp, Vector2.Zero, k, default));
            foreach (var t in _touches)
                if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                    _queue.Add(new RawEvent(RawKind.Touch, t.Position, t.FingerId, TouchPhase.Canceled));
        }
    }

    private void Enqueue(RawEvent e)
    {
        if (!float.IsFinite(e.Position.X) || !float.IsFinite(e.Position.Y)) return;
        lock (_gate) _queue.Add(e);
    }

    // ---- the latch -------------------------------------------------------------------------------------------

    void IWorldSystem.EarlyUpdate() => Latch();

    /// <summary>Takes the events reported since the last frame into this frame's state.</summary>
    public void Latch()
    {
        LatchedFrame = World.CurrentOrNull?.Time.FrameCount ?? LatchedFrame + 1;
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        _frame.Clear();
        _frame.AddRange(_carry);
        _carry.Clear();
        lock (_gate)
        {
            _frame.AddRange(_queue);
            _queue.Clear();
        }

        // Fingers that ended last frame leave; the others are Stationary until an event says otherwise.
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _touches.RemoveAt(i);
            else _touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
        _touchedThisFrame.Clear();

        bool deferRest = false;
        Vector2 previousMouse = _mousePosition;
        foreach (var e in _frame)
        {
            if (deferRest) { _carry.Add(e); continue; }
            switch (e.Kind)
            {
                case RawKind.MouseMove:
                    _mousePosition = e.Position;
                    break;
                case RawKind.MouseDown:
                case RawKind.MouseUp:
                {
                    bool isDown = e.Kind == RawKind.MouseDown;
                    if (_held[e.Index] == isDown) { _mousePosition = e.Position; break; } // no transition: a repeat
                    if (_down[e.Index] || _up[e.Index]) { _carry.Add(e); deferRest = true; break; }
                    _mousePosition = e.Position;
                    _held[e.Index] = isDown;
                    if (isDown) _down[e.Index] = true; else _up[e.Index] = true;
                    break;
                }
                case RawKind.KeyDown:
                case RawKind.KeyUp:
                {
                    bool isDown = e.Kind == RawKind.KeyDown;
                    if (_keyHeld[e.Index] == isDown) break; // no transition: a repeat
                    if (_keyDown[e.Index] || _keyUp[e.Index]) { _carry.Add(e); deferRest = true; break; }
                    _keyHeld[e.Index] = isDown;
                    if (isDown) _keyDown[e.Index] = true; else _keyUp[e.Index] = true;
                    break;
                }
                case RawKind.Touch:
                    if (!ApplyTouch(e)) { _carry.Add(e); deferRest = true; }
                    break;
            }
        }
        if (SimulateTouchFromMouse) SimulateTouch(previousMouse);
    }

    private bool ApplyTouch(RawEvent e)
    {
        if (_touchedThisFrame.Contains(e.Index)) return false;
        _touchReported = true;
        int i = IndexOfFinger(e.Index);
        switch (e.Phase)
        {
            case TouchPhase.Began:
                if (i >= 0) _touches[i] = new Touch(e.Index, e.Position, TouchPhase.Moved, e.Position - _touches[i].Position);
                else _touches.Add(new Touch(e.Index, e.Position, TouchPhase.Began, Vector2.Zero));
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (i < 0)
                {
                    // A finger we never saw begin: treat its first report as the start.
                    if (e.Phase is TouchPhase.Ended or TouchPhase.Canceled) return true;
                    _touches.Add(new Touch(e.Index, e.Position, TouchPhase.Began, Vector2.Zero));
                    break;
                }
                var old = _touches[i];
                var phase = e.Phase == TouchPhase.Moved && e.Position == old.Position ? TouchPhase.Stationary : e.Phase;
                _touches[i] = new Touch(e.Index, e.Position, phase, e.Position - old.Position);
                break;
        }
        _touchedThisFrame.Add(e.Index);
        return true;
    }

    private void SimulateTouch(Vector2 previousMouse)
    {
        const int finger = 0;
        int i = IndexOfFinger(finger);
        if (_down[0])
        {
            if (i >= 0) _touches.RemoveAt(i);
            _touches.Insert(0, new Touch(finger, _mousePosition, TouchPhase.Began, Vector2.Zero));
        }
        else if (_up[0])
        {
            if (i >= 0) _touches[i] = new Touch(finger, _mousePosition, TouchPhase.Ended, _mousePosition - _touches[i].Position);
            else _touches.Insert(0, new Touch(finger, _mousePosition, TouchPhase.Ended, Vector2.Zero));
        }
        else if (_held[0] && i >= 0)
        {
            var phase = _mousePosition == previousMouse ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches[i] = new Touch(finger, _mousePosition, phase, _mousePosition - previousMouse);
        }
    }

    private int IndexOfFinger(int fingerId)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == fingerId) return i;
        return -1;
    }
}

/// <summary>This frame's mouse, touch and keyboard state of the current world.</summary>
public static class Input
{
    private static InputSystem Sys => World.Current.GetInput();

    /// <summary>The key is held this frame.</summary>
    public static bool GetKey(KeyCode key) => Sys.GetKey(key);

    /// <summary>The key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => Sys.GetKeyDown(key);

    /// <summary>The key came up this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => Sys.GetKeyUp(key);

    public static Vector2 MousePosition => Sys.MousePosition;

    /// <summary>Mouse <paramref name="button"/> (0 primary, 1 secondary, 2 middle) went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => Sys.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => Sys.GetMouseButtonUp(button);

    public static bool GetMouseButton(int button) => Sys.GetMouseButton(button);

    public static int TouchCount => Sys.TouchCount;

    public static Touch GetTouch(int index) => Sys.GetTouch(index);

    /// <summary>Whether the platform delivers touches (see <see cref="InputSystem.TouchSupported"/>).</summary>
    public static bool TouchSupported => Sys.TouchSupported;
}

public static class InputWorldExtensions
{
    /// <summary>The world's input system, added on first use.</summary>
    public static InputSystem GetInput(this World world) => world.GetOrAddSystem(() => new InputSystem());
}
