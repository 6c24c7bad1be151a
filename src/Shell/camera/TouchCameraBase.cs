using System.Numerics;
using Vorn.Engine.Events;
using Vorn.Engine.Input;
using Vorn.Engine.Logging;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;
using Vorn.Engine.Timing;
using Vorn.Lua;
using Vorn.Shell.Core;
using Vorn.Shell.Lua;
using Camera = Vorn.Engine.Rendering.Camera;

namespace Vorn.Shell.Cameras;

/// <summary>
/// What the city and battle cameras share: one finger (or the held left mouse button) pans the controlled
/// transform over the ground plane z = 0, two fingers or the wheel zoom along z, a quick release glides on,
/// the visible ground is held inside a border rectangle (with a little slack under a dragging finger) and
/// eased back when it left it, the scripts can fly the camera to a point, and while an object is dragged in
/// from the UI the camera follows the pointer and reports what lies under it. The two cameras differ in their
/// border, in what a touch's end reports and in a few hooks below. Everything runs on the main thread inside
/// the engine's frame callbacks; callbacks into Lua run synchronously there.
/// </summary>
public abstract partial class TouchCameraBase : LuaBehaviour
{
    /// <summary>Smallest change of the finger distance, in pixels, that zooms.</summary>
    protected const float SPEED = 0.001f;

    /// <summary>Share of the glide velocity kept after one second.</summary>
    protected const float DECELERATION_SPEED = 0.1f;

    /// <summary>How far a tap's ray cast reaches.</summary>
    private const float HitDistance = 50f;

    private static readonly string[] s_heroLayer = ["Hero"];
    private static readonly string[] s_houseLayer = ["House"];

    /// <summary>The controlled transform: this behaviour's own, assigned on creation; the scripts may swap it.</summary>
    public Transform? m_transform;

    /// <summary>Farthest zoom (lowest z); assigned −19 on creation.</summary>
    public float m_minScaleZ = -19f;

    /// <summary>Nearest zoom (highest z).</summary>
    public float m_maxScaleZ = -1f;

    /// <summary>The z step of one wheel event, and the basis of the automatic zoom steps.</summary>
    public float m_scaleSpeed = 0.7f;

    /// <summary>Pixels of change in finger distance per unit of z.</summary>
    public float m_touchSpeed = 5f;

    /// <summary>Move-by-UI mode: the scripts switch it on while an object is dragged in from the UI.</summary>
    public bool m_bBeginMoveByUI;

    /// <summary>In move-by-UI mode, also scroll with the pointer and zoom out.</summary>
    public bool m_bBeginMoveScene;

    /// <summary>Pixel position where the current touch or press began.</summary>
    public Vector2 m_beginMousePosition;

    /// <summary>Called with the hit record when a touch or press began on a hero or a building.</summary>
    public CallbackList<Action<RaycastHit>> RaycastDownFun = new();

    /// <summary>Called with the hit record on each move-by-UI frame whose pointer is over a hero or a building.</summary>
    public CallbackList<Action<RaycastHit>> RaycastMoveSelectObject = new();

    /// <summary>Called on each move-by-UI frame whose pointer is over nothing, or absent.</summary>
    public CallbackList<Action> RaycastUnMoveSelectObjectFun = new();

    /// <summary>Called when a gesture ended as a drag, and (city camera) at every release of the left button with no touch.</summary>
    public CallbackList<Action> RayCastMoveRaycastNullFun = new();

    /// <summary>Source of the field of view and aspect of the footprint: the main camera, assigned on creation.</summary>
    protected Camera? theCamera;

    /// <summary>Target local position of a flight.</summary>
    protected Vector3 m_vectMoveTarget;

    /// <summary>A flight is under way.</summary>
    protected bool m_bBeginMove;

    /// <summary>A touch that ends closer than this many pixels to where it began is a tap.</summary>
    protected float MOVE_DIFF_LENTH = 10.01f;

    /// <summary>Slack beyond the border while a finger drags, on x.</summary>
    protected float m_fDiffMoveX = 0.25f;

    /// <summary>Slack beyond the border while a finger drags, on y.</summary>
    protected float m_fDiffMoveY = 0.25f;

    /// <summary>How far beyond <see cref="m_minScaleZ"/> the wheel may zoom out.</summary>
    protected float m_fDiffMinScaleZ = 1f;

    /// <summary>How far beyond <see cref="m_maxScaleZ"/> the wheel may zoom in.</summary>
    protected float m_fDiffMaxScaleZ = 0.5f;

    /// <summary>The scripts' "raycastnull_fun", or null.</summary>
    protected RaycastNull? RaycastNullFun;

    /// <summary>The scripts' "raycastmove_fun", or null.</summary>
    protected RaycastMove? RaycastMove;

    private bool m_bIsMouseDown;
    private Vector3 m_touchDeltaPosition;
    private Vector3 m_PointerStartLocalCursor;
    private Vector3 m_PointerMoveUIStartLocalCursor;
    private Vector2 m_PointerStartOtherLocalCursor;
    private float m_fNewDistance;
    private float m_foldDistance;
    private float m_moveX;
    private float m_moveY;
    private Vector2 m_PrevPosition;
    private Vector2 m_Velocity;
    private bool m_bScaleEnd = true;
    private bool m_bMoveDrag;
    private bool m_bScale;

    /// <summary>Flies the controlled transform to the local position (<paramref name="x"/>, <paramref name="y"/>,
    /// <paramref name="z"/>) over the next frames; a pan, a pinch move or a wheel zoom cancels the flight.</summary>
    public void setMoveTarget(float x, float y, float z)
    {
        m_vectMoveTarget = new Vector3(x, y, z);
        m_bBeginMove = true;
    }

    /// <summary>Whether a pan through the border check leaves the camera where it is.</summary>
    protected virtual bool PansLocked => false;

    /// <summary>Whether the name of an object a finger is put on is logged.</summary>
    protected virtual bool LogsTouchDownHits => true;

    /// <summary>Creation: the zoom range, the script environment and script (the binding hook ends a script
    /// run), then the main camera and the own transform.</summary>
    protected override void Awake()
    {
        m_minScaleZ = -19f;
        base.Awake();
        theCamera = Camera.Main;
        m_transform = Transform;
    }

    /// <summary>Destruction: the script object's onExit and the environment, then the bound script functions.</summary>
    protected override void OnDestroy()
    {
        try
        {
            base.OnDestroy();
        }
        finally
        {
            ForgetScriptFunctions();
        }
    }

    /// <summary>Forgets the script functions bound by the binding hook; also run before every new binding.</summary>
    protected virtual void ForgetScriptFunctions()
    {
        RaycastMove = null;
        RaycastNullFun = null;
        foreach (LuaFunction function in _boundFunctions)
            function.Dispose();
        _boundFunctions.Clear();
    }

    private readonly List<LuaFunction> _boundFunctions = [];

    /// <summary>The function <paramref name="name"/> of the script environment (falling back to the globals), or
    /// null when it is not defined; kept until <see cref="ForgetScriptFunctions"/>.</summary>
    protected LuaFunction? FindScriptFunction(string name)
    {
        object? value = m_scriptEnv?.Get(name);
        if (value is LuaFunction function)
        {
            _boundFunctions.Add(function);
            return function;
        }
        (value as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>A gesture ended this frame at <paramref name="position"/>, not over the UI.</summary>
    protected virtual void OnGestureEnded(Vector2 position)
    {
    }

    /// <summary>The left mouse button went up this frame with no touch.</summary>
    protected virtual void OnMouseReleased()
    {
    }

    /// <summary>Fingers closed while the camera is already at or beyond the farthest zoom.</summary>
    protected virtual void OnPinchClosedAtFarthest()
    {
    }

    /// <summary>The frame update, in its fixed order: the script's update, touch end, mouse press and release,
    /// wheel, move-by-UI mode, then a begin, move or rest frame, each followed by the tail.</summary>
    protected override void Update()
    {
        // No clean-up of the Lua environment here: the camera only forwards the script's own update.
        if (m_InterfaceObject is { } scriptObject && scriptObject.bUpdate)
            scriptObject.update();
        float dt = Time.UnscaledDeltaTime;
        mouseEnd();

        Camera? main = Camera.Main;
        int touches = Input.TouchCount;
        Vector2 mouse = MousePosition;
        if (Input.GetMouseButtonDown(0) && touches == 0 && main != null)
        {
            if (ScreenPointToRayEx(mouse, out RaycastHit hit))
            {
                Log.Info(NameOf(hit));
                RaycastDownFun.Run(hit);
            }
            // The hit goes out first: a hero under a UI element still learns of the press.
            if (Util.IsPointerOverGameObject())
                return;
            m_Velocity = Vector2.Zero;
            m_PrevPosition = CameraXY;
            m_PointerStartLocalCursor = Unproject(main, mouse);
            m_PointerMoveUIStartLocalCursor = m_PointerStartLocalCursor;
            m_beginMousePosition = mouse;
            m_bIsMouseDown = true;
        }
        if (Input.GetMouseButtonUp(0) && touches == 0)
        {
            m_bScale = false;
            m_bIsMouseDown = false;
            OnMouseReleased();
        }
        Wheel();

        if (m_bBeginMoveByUI && main != null)
        {
            MoveByUI(main);
            return;
        }

        bool firstBegan = touches > 0 && Input.GetTouch(0).Phase == TouchPhase.Began;
        bool secondBegan = touches >= 2 && Input.GetTouch(1).Phase == TouchPhase.Began;
        if ((firstBegan || secondBegan) && main != null)
        {
            BeginFrame(main, firstBegan, secondBegan);
            return;
        }
        bool firstMoved = touches > 0 && Input.GetTouch(0).Phase == TouchPhase.Moved;
        bool secondMoved = touches >= 2 && Input.GetTouch(1).Phase == TouchPhase.Moved;
        if (firstMoved || m_bIsMouseDown || secondMoved)
        {
            MoveFrame(main, dt);
            return;
        }
        RestFrame(dt);
    }

    /// <summary>While move-by-UI mode is on, the scripts' "raycastmove_fun" once a frame after every update.</summary>
    protected override void LateUpdate()
    {
        if (m_bBeginMoveByUI)
            RaycastMove?.Invoke();
    }

    /// <summary>Touch end, at the start of every frame update: the end of a one-finger gesture or a mouse release.</summary>
    private void mouseEnd()
    {
        int touches = Input.TouchCount;
        if (touches < 2)
            m_bScale = false;
        bool ended = (touches == 1 && Input.GetTouch(0).Phase == TouchPhase.Ended) || Input.GetMouseButtonUp(0);
        if (!ended)
            return;
        m_bMoveDrag = false;
        if (DefaultPointerOverUi())
            return;
        OnGestureEnded(touches > 0 ? Input.GetTouch(0).Position : MousePosition);
    }

    /// <summary>
    /// The event system's own question, whether its default pointer is over a UI element. Its default pointer is
    /// the mouse: where there is none (a phone), no pointer answers and the question is false.
    /// </summary>
    private static bool DefaultPointerOverUi() => Input.MousePresent && Util.IsPointerOverGameObject();

    private void Wheel()
    {
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel < 0f && CameraPosition.Z > m_minScaleZ - m_fDiffMinScaleZ)
        {
            scaleChange(m_scaleSpeed);
            m_bBeginMove = false;
            m_bScale = true;
        }
        if (wheel > 0f && CameraPosition.Z < m_maxScaleZ + m_fDiffMaxScaleZ)
        {
            Vector3 position = CameraPosition;
            CameraPosition = position with { Z = position.Z + m_scaleSpeed };
            m_bBeginMove = false;
            m_bScale = true;
        }
    }

    private void BeginFrame(Camera main, bool firstBegan, bool secondBegan)
    {
        if (Util.IsPointerOverGameObject())
            return;
        m_Velocity = Vector2.Zero;
        m_PrevPosition = CameraXY;
        if (firstBegan)
        {
            Vector2 first = Input.GetTouch(0).Position;
            m_PointerStartLocalCursor = Unproject(main, first);
            m_beginMousePosition = first;
            if (ScreenPointToRayEx(first, out RaycastHit hit))
            {
                if (LogsTouchDownHits)
                    Log.Info(NameOf(hit));
                RaycastDownFun.Run(hit);
            }
        }
        if (secondBegan)
        {
            m_PointerStartOtherLocalCursor = Input.GetTouch(1).Position;
            m_foldDistance = Vector2.Distance(Input.GetTouch(0).Position, m_PointerStartOtherLocalCursor);
        }
        Tail();
    }

    private void MoveFrame(Camera? main, float dt)
    {
        if (Util.IsPointerOverGameObject())
            return;
        m_bBeginMove = false;
        if (Input.TouchCount < 2)
            Pan(main, dt);
        else
            Pinch();
        if (main != null)
            m_PointerStartLocalCursor = Unproject(main, m_bIsMouseDown ? MousePosition : Input.GetTouch(0).Position);
        Tail();
    }

    private void Pan(Camera? main, float dt)
    {
        Vector3 delta;
        if (main == null)
        {
            delta = m_touchDeltaPosition;
        }
        else
        {
            Vector2 pointer = m_bIsMouseDown ? MousePosition : Input.GetTouch(0).Position;
            if (!m_bIsMouseDown && !m_bScaleEnd)
            {
                // The first one-finger frame after a pinch takes its anchor afresh.
                m_PointerStartLocalCursor = Unproject(main, pointer);
                m_bScaleEnd = true;
            }
            delta = Unproject(main, pointer) - m_PointerStartLocalCursor;
        }
        m_touchDeltaPosition = delta;
        m_bMoveDrag = true;
        m_Velocity = Vector2.Zero;
        Vector3 position = CameraPosition;
        borderChange(position.X + delta.X, position.Y + delta.Y, position.Z, true);

        Vector2 now = CameraXY;
        // A frame of no time has no velocity (and would make one of infinities).
        Vector2 velocity = dt > 0f ? (now - m_PrevPosition) / dt : Vector2.Zero;
        if (MathF.Abs(velocity.X) > 0.000005f || MathF.Abs(velocity.Y) > 0.000005f)
        {
            m_touchDeltaPosition = Lerp(Vector3.Zero, new Vector3(velocity, 0f), 5f * dt);
            if (m_touchDeltaPosition != Vector3.Zero)
                m_Velocity = new Vector2(m_touchDeltaPosition.X, m_touchDeltaPosition.Y);
        }
        else
        {
            m_Velocity = Vector2.Zero;
        }
        m_PrevPosition = now;
    }

    private void Pinch()
    {
        Vector2 first = Input.GetTouch(0).Position;
        Vector2 second = Input.GetTouch(1).Position;
        m_fNewDistance = Vector2.Distance(first, second);
        float change = m_fNewDistance - m_foldDistance;
        if (MathF.Abs(change) > SPEED)
        {
            if (change > 0f)
            {
                Vector3 position = CameraPosition;
                if (position.Z < m_maxScaleZ)
                    CameraPosition = position with { Z = position.Z + change / m_touchSpeed };
            }
            else if (CameraPosition.Z > m_minScaleZ)
            {
                scaleChange(-change / m_touchSpeed);
            }
            else
            {
                OnPinchClosedAtFarthest();
            }
            m_bScale = true;
        }
        // Also below the threshold: small changes must not pile up into a sudden zoom.
        m_foldDistance = m_fNewDistance;
        m_PointerStartOtherLocalCursor = second;
        m_bScaleEnd = false;
    }

    private void RestFrame(float dt)
    {
        if (m_Velocity != Vector2.Zero && !m_bMoveDrag)
        {
            if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Stationary)
                return;
            // Powers of the per-second share: one second of frames keeps the same share at any frame rate.
            float keep = MathF.Pow(DECELERATION_SPEED, dt);
            Vector3 position = CameraPosition;
            m_Velocity.X *= keep;
            if (MathF.Abs(m_Velocity.X) < 0.1f)
                m_Velocity.X = 0f;
            position.X += dt * m_Velocity.X;
            m_Velocity.Y *= keep;
            if (MathF.Abs(m_Velocity.Y) < 0.1f)
                m_Velocity.Y = 0f;
            position.Y += dt * m_Velocity.Y;
            CameraPosition = position;
        }
        Tail();
    }

    private void Tail()
    {
        animMoveCameraByTargetpt();
        if (!m_bMoveDrag)
            animDragMove();
        if (!m_bScale)
        {
            if (CameraPosition.Z < m_minScaleZ)
                scaleChange(-0.2f * m_scaleSpeed);
            Vector3 position = CameraPosition;
            if (position.Z > m_maxScaleZ)
                CameraPosition = Lerp(position, position with { Z = m_maxScaleZ }, 2f * Time.DeltaTime);
        }
    }

    private void MoveByUI(Camera main)
    {
        bool hasPointer = TryGetPointer(out Vector2 pointer);
        if (m_bBeginMoveScene)
        {
            if (!hasPointer)
                return;
            Vector3 delta = Unproject(main, pointer) - m_PointerMoveUIStartLocalCursor;
            m_touchDeltaPosition = delta;
            // With the pointer at rest the camera keeps drifting a tenth of a unit a frame in its last direction.
            m_moveX = delta.X != 0f ? -delta.X : (m_moveX > 0f ? 0.1f : -0.1f);
            m_moveY = delta.Y != 0f ? -delta.Y : (m_moveY > 0f ? 0.1f : -0.1f);
            Vector3 position = CameraPosition;
            borderChange(position.X + m_moveX, position.Y + m_moveY, position.Z, false);
            if (CameraPosition.Z > m_minScaleZ)
                scaleChange(0.5f * m_scaleSpeed);
        }
        if (hasPointer)
        {
            m_PointerMoveUIStartLocalCursor = Unproject(main, pointer);
            if (ScreenPointToRayEx(pointer, out RaycastHit hit))
                RaycastMoveSelectObject.Run(hit);
            else
                RaycastUnMoveSelectObjectFun.Invoke(static handler => handler());
        }
        else
        {
            RaycastUnMoveSelectObjectFun.Invoke(static handler => handler());
        }
    }

    /// <summary>The held mouse, else the first finger; false when neither is there.</summary>
    private bool TryGetPointer(out Vector2 pointer)
    {
        if (m_bIsMouseDown)
        {
            pointer = MousePosition;
            return true;
        }
        if (Input.TouchCount > 0)
        {
            pointer = Input.GetTouch(0).Position;
            return true;
        }
        pointer = default;
        return false;
    }

    /// <summary>
    /// The hit test of a tap or a touch: a ray from the main camera through the pixel, cast at most 50 units
    /// against the layer "Hero", then, when that met nothing, against "House".
    /// </summary>
    protected bool ScreenPointToRayEx(Vector2 screenPoint, out RaycastHit hit)
    {
        Camera? main = Camera.Main;
        if (main == null)
        {
            hit = default;
            return false;
        }
        Ray ray = main.ScreenPointToRay(new Vector3(screenPoint, 0f));
        return Physics.Raycast(ray, HitDistance, LayerMask.GetMask(s_heroLayer), out hit)
            || Physics.Raycast(ray, HitDistance, LayerMask.GetMask(s_houseLayer), out hit);
    }

    /// <summary>The name of the object a hit record names, for the log.</summary>
    protected static string NameOf(RaycastHit hit) => hit.GameObject?.Name ?? string.Empty;

    /// <summary>The world point on the main camera's ray through <paramref name="screen"/> at the controlled
    /// transform's z as depth: behind the camera, so it moves against the pointer.</summary>
    private Vector3 Unproject(Camera main, Vector2 screen) =>
        main.ScreenToWorldPoint(new Vector3(screen, CameraPosition.Z));

    private static Vector2 MousePosition
    {
        get
        {
            Vector3 mouse = Input.MousePosition;
            return new Vector2(mouse.X, mouse.Y);
        }
    }

    private Vector3 CameraPosition
    {
        get => m_transform!.Position;
        set => m_transform!.Position = value;
    }

    private Vector2 CameraXY
    {
        get
        {
            Vector3 position = CameraPosition;
            return new Vector2(position.X, position.Y);
        }
    }

    /// <summary>a + (b − a) · t with t clamped to [0, 1].</summary>
    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * System.Math.Clamp(t, 0f, 1f);
}
