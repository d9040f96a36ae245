using System.Numerics;
using Engine;

namespace App.Core
{
    /// <summary>Keeps its object at the offset it had from another object when following began, optionally holding
    /// world axes at their values from then. Placed after every per-frame step.</summary>
    public class FollowController : Behaviour
    {
        public bool FixX;
        public bool FixY;
        public bool FixZ;
        private SceneObject? _mFollowObj;
        private Vector3 _mOriginalPosition;
        private Vector3 _mFollowOffset;
        private bool _mIsFollowing;

        public bool IsFollowing => _mIsFollowing;

        protected override void Awake()
        {
            if (_mFollowObj is not null) SetFollowObj(_mFollowObj);
        }

        public void SetFollowObj(SceneObject obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            _mOriginalPosition = Transform.Position;
            _mIsFollowing = true;
            _mFollowObj = obj;
            _mFollowOffset = Transform.Position - obj.Transform.Position;
        }

        public void Stop() => _mIsFollowing = false;

        public void SetFixX(bool fix) => FixX = fix;

        public void SetFixY(bool fix) => FixY = fix;

        public void SetFixZ(bool fix) => FixZ = fix;

        protected override void LateUpdate()
        {
            // a followed object that was destroyed leaves the follower where it is
            if (!_mIsFollowing || !_mFollowObj.IsAlive()) return;
            var p = _mFollowObj!.Transform.Position + _mFollowOffset;
            if (FixX) p.X = _mOriginalPosition.X;
            if (FixY) p.Y = _mOriginalPosition.Y;
            if (FixZ) p.Z = _mOriginalPosition.Z;
            Transform.Position = p;
        }
    }

    /// <summary>Turns its object smoothly about the vertical axis to face a target, every frame after
    /// <see cref="StartLookAt"/>.</summary>
    public class LookAtController : Behaviour
    {
        private bool _mNeedLookAt;
        private Transform? _mTargetTransform;

        public void StartLookAt(Transform target)
        {
            ArgumentNullException.ThrowIfNull(target);
            _mTargetTransform = target;
            _mNeedLookAt = true;
        }

        protected override void Update()
        {
            if (!_mNeedLookAt || !_mTargetTransform.IsAlive()) return;
            var d = _mTargetTransform!.Position - Transform.Position;
            d.Y = 0;
            if (d == Vector3.Zero) return;   // standing on the target: no direction to face
            Transform.Rotation = QuaternionUtil.Lerp(Transform.Rotation, QuaternionUtil.LookRotation(d, Vector3.UnitY), Time.DeltaTime * 30);
        }
    }

    /// <summary>Spins its object at constant speeds (degrees per second about the world axes) after <see cref="Play"/>.</summary>
    public class RotationController : Behaviour
    {
        public float SpeedX;
        public float SpeedY;
        public float SpeedZ;
        private bool _mCanMove;

        public void Play() => _mCanMove = true;

        public void Stop() => _mCanMove = false;

        protected override void Update()
        {
            if (!_mCanMove) return;
            float dt = Time.DeltaTime;
            Transform.EulerAngles += new Vector3(SpeedX, SpeedY, SpeedZ) * dt;
        }
    }

    /// <summary>Keeps a user-interface element over a world object on screen: every frame the target's position plus
    /// <c>offset</c> is projected by the camera and the element is put on that screen point (for a screen-space
    /// canvas, whose positions are screen pixels).</summary>
    public class UIBillboard : Behaviour
    {
        private Camera? _mCamera;
        private Transform? _mFollowTargetTransform;
        public Vector3 offset = new(-0.5f, 1.5f, 0);
        public bool HideOnAwake;
        private RectTransform? _mRect;

        protected override void Awake()
        {
            _mRect = Transform as RectTransform;
            Place();
            if (HideOnAwake) Hide();
        }

        protected override void Update() => Place();

        public void SetCamera(Camera camera)
        {
            _mCamera = camera;
            _mRect = Transform as RectTransform;
            Place();
        }

        public void SetFollowTarget(Transform target) => _mFollowTargetTransform = target;

        public void SetOffset(Vector3 o) => offset = o;

        public void Show()
        {
            SceneObject.SetActive(true);
            Place();
        }

        public void Hide() => SceneObject.SetActive(false);

        private void Place()
        {
            if (!_mCamera.IsAlive() || !_mFollowTargetTransform.IsAlive()) return;
            var screen = _mCamera!.WorldToScreenPoint(_mFollowTargetTransform!.Position + offset);
            var t = (Transform?)_mRect ?? Transform;
            t.Position = new Vector3(screen.X, screen.Y, 0);
        }
    }
}

namespace LumoLib
{
    /// <summary>Keeps a camera at the offset it had from an object when <see cref="SetFollowObject"/> was called, with
    /// held axes, per-axis limits and smoothing. Placed after every per-frame step.</summary>
    public class FollowCameraController : Behaviour
    {
        public bool FixX;
        public bool FixY;
        public bool FixZ;
        public bool NeedLerp = true;
        public bool LimitX;
        public bool LimitY;
        public bool LimitZ;
        public float MinX;
        public float MaxX;
        public float MinY;
        public float MaxY;
        public float MinZ;
        public float MaxZ;
        private SceneObject? _mFollowObj;
        private Vector3 _mOriginalPosition;
        private Vector3 _mFollowOffset;
        private bool _IsStop = true;

        public bool IsStopped => _IsStop;

        public void SetFollowObject(SceneObject obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            _mFollowObj = obj;
            _mOriginalPosition = Transform.Position;
            _mFollowOffset = Transform.Position - obj.Transform.Position;
            _IsStop = false;
        }

        public void PauseFollow() => _IsStop = true;

        public void ResumeFollow() => _IsStop = false;

        protected override void LateUpdate()
        {
            if (_IsStop || !_mFollowObj.IsAlive()) return;
            var p = _mFollowObj!.Transform.Position + _mFollowOffset;
            p.X = Axis(p.X, FixX, _mOriginalPosition.X, LimitX, MinX, MaxX);
            p.Y = Axis(p.Y, FixY, _mOriginalPosition.Y, LimitY, MinY, MaxY);
            p.Z = Axis(p.Z, FixZ, _mOriginalPosition.Z, LimitZ, MinZ, MaxZ);
            Transform.Position = NeedLerp ? Vector3.Lerp(Transform.Position, p, MathEx.Clamp01(Time.DeltaTime * 3)) : p;
        }

        // A range given the wrong way round clamps to its first bound, as the clamp of the engine does.
        private static float Axis(float v, bool fix, float original, bool limit, float min, float max) =>
            fix ? original : limit ? MathF.Max(min, MathF.Min(v, max)) : v;
    }

    /// <summary>Adapts the camera on its object, once when created, to a screen whose shape differs from the one the scene
    /// was laid out for (<see cref="BaseAspectWidth"/> × <see cref="BaseAspectHeight"/>), so the layout's width stays in
    /// view.</summary>
    public class CameraAdjustFieldOfView : Behaviour
    {
        public int BaseAspectWidth = 750;
        public int BaseAspectHeight = 1334;

        protected override void Awake()
        {
            var camera = GetComponent<Camera>();
            if (camera is null) return;
            Adjust(camera, World.Screen.Width, World.Screen.Height);
        }

        /// <summary>Adjusts <paramref name="camera"/> for a screen of the given size (pixels).</summary>
        public void Adjust(Camera camera, int screenWidth, int screenHeight)
        {
            // A screen or base of no size has no shape to adapt to.
            if (screenWidth <= 0 || screenHeight <= 0 || BaseAspectWidth <= 0 || BaseAspectHeight <= 0) return;
            if (camera.Orthographic)
            {
                camera.OrthographicSize *= ((float)BaseAspectWidth / BaseAspectHeight) / ((float)screenWidth / screenHeight);
                return;
            }
            float a = (float)BaseAspectHeight / BaseAspectWidth;
            float b = (float)screenHeight / screenWidth;
            if (a > b) camera.FieldOfView *= a / b;
            else if (a < b) camera.FieldOfView *= b / a;
        }
    }
}

/// <summary>What an orthographic camera shows, in world units.</summary>
public static class CameraExtensions
{
    public static float GetVisibleWidth(this Camera camera) => camera.OrthographicSize * camera.Aspect * 2;

    public static float GetVisibleWidthHalf(this Camera camera) => camera.OrthographicSize * camera.Aspect;

    public static float GetVisibleHeight(this Camera camera) => camera.OrthographicSize * 2;

    public static float GetVisibleHeightHalf(this Camera camera) => camera.OrthographicSize;
}
