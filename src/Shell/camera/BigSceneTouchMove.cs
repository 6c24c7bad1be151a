using System.Numerics;
using Vorn.Engine.Events;
using Vorn.Engine.Input;
using Vorn.Engine.Isometric;
using Vorn.Engine.Math;
using Vorn.Engine.Physics;
using Vorn.Engine.Platform;
using Vorn.Engine.Timing;
using Vorn.Shell.Core;
using Vorn.Shell.Lua;
using Vorn.Shell.Map;
using EngineCamera = Vorn.Engine.Rendering.Camera;

namespace Vorn.Shell.Cameras;

/// <summary>
/// Moves the world map's orthographic camera: one finger (or the held left button) pans with the map under the
/// finger, two fingers (or the wheel) zoom through the orthographic size, a quick release glides on, and the
/// camera's position, as isometric tiles, stays inside a rectangle of tiles. A tap becomes a physics ray cast
/// whose hit goes to the scripts' handlers; drags, fast glides and the end of a glide go as named messages to
/// the script object of the streaming behaviour on the same scene object. All camera work runs once per frame
/// after every frame update, on the main thread; handlers and messages run synchronously inside it.
/// </summary>
public class BigSceneTouchMove : LuaBehaviour
{
    /// <summary>Tap distance limit in pixels.</summary>
    public const float MOVE_DIFF_LENTH = 10.05f;

    /// <summary>The glide constant: the velocity keeps 0.03 to the power 0.04 of itself every frame.</summary>
    public const float DECELERATION_SPEED = 0.03f;

    private const float GlideFactor = 0.8691302f;
    private const float GlideStop = 1.5f;
    private const float RayLength = 1000f;

    /// <summary>The isometric world <see cref="borderChange"/> converts with; shared by every instance, set by the
    /// last one created.</summary>
    public static IsoWorld? m_World;

    /// <summary>Largest resting orthographic size.</summary>
    public float m_fmaxScale = 4f;

    /// <summary>Smallest resting orthographic size.</summary>
    public float m_fminScale = 1.7f;

    /// <summary>How far a gesture may go beyond <see cref="m_fmaxScale"/>.</summary>
    public float m_fOffMaxScale = 0.3f;

    /// <summary>How far a gesture may go below <see cref="m_fminScale"/>.</summary>
    public float m_fOffMinScale = 0.3f;

    /// <summary>Rate of the ease back into the resting size range.</summary>
    public float m_fScaleSpeed = 2f;

    /// <summary>Lowest isometric x of the camera position.</summary>
    public int m_BeginX = 1;

    /// <summary>Lowest isometric y of the camera position.</summary>
    public int m_BeginY = 1;

    /// <summary>Highest isometric x of the camera position.</summary>
    public int m_EndX = 1003;

    /// <summary>Highest isometric y of the camera position.</summary>
    public int m_EndY = 1003;

    /// <summary>Glide velocity, world units per second.</summary>
    public Vector2 m_Velocity;

    /// <summary>Pixel position where the current touch or press began.</summary>
    public Vector2 m_beginMousePosition;

    /// <summary>A wheel or pinch zoom happened in this frame.</summary>
    public bool m_bChangeScale;

    /// <summary>The main UI was hidden by a fast glide and not shown again yet.</summary>
    public bool m_bBeginShowHideUI;

    /// <summary>Set when a glide comes to rest; this class never clears it.</summary>
    public bool m_bShowMoveUITime;

    /// <summary>For the scripts; this class does not read it.</summary>
    public float m_showMoveUITime = 0.1f;

    /// <summary>Run with the hit under the pointer when a touch or press begins on the map, not over UI.</summary>
    public CallbackList<Action<RaycastHit>> RaycastDownFun = new();

    /// <summary>Run with the hit under the pointer when a gesture ends, not over UI.</summary>
    public CallbackList<Action<RaycastHit>> RaycastUpFun = new();

    /// <summary>Run with the hit under the pointer when a gesture ends as a tap.</summary>
    public CallbackList<SelectGroundCallBack> RayCastSelectGroundRaycastFun = new();

    private bool m_bIsTounBegin;
    private bool m_bIsMouseDown;
    private Vector3 m_touchDeltaPosition;
    private Vector2 m_PointerStartTouchLocalCursor;
    private Vector3 m_PointerStartLocalCursor;
    private Vector2 m_PointerStartOtherLocalCursor;
    private float m_fNewDistance;
    private float m_foldDistance;
    private Vector2 m_PrevPosition;
    private bool m_bScaleEnd = true;
    private VisibleOrInvisible? _visibleOrInvisible;

    /// <summary>
    /// Keeps the camera's tile position inside the rectangle: a point (<paramref name="x"/>, <paramref name="y"/>)
    /// at height <paramref name="z"/> whose isometric position leaves it is pulled back to the nearest tile position
    /// inside, the camera keeping its z; otherwise the camera goes there. Main thread.
    /// </summary>
    public virtual void borderChange(float x, float y, float z)
    {
        if (m_World is not { IsDestroyed: false } world)
        {
            Transform.Position = new Vector3(x, y, z);
            return;
        }
        Vector3 iso = world.ScreenToIso(new Vector2(x, y), z);
        if (iso.X < m_BeginX || iso.X > m_EndX || iso.Y < m_BeginY || iso.Y > m_EndY)
        {
            float cx = System.Math.Min(m_EndX, System.Math.Max(m_BeginX, iso.X));
            float cy = System.Math.Min(m_EndY, System.Math.Max(m_BeginY, iso.Y));
            Vector2 plane = world.IsoToScreen(new Vector3(cx, cy, iso.Z));
            Transform.Position = new Vector3(plane.X, plane.Y, Transform.Position.Z);
        }
        else
        {
            Transform.Position = new Vector3(x, y, z);
        }
    }

    /// <summary>The creation step of a script behaviour, then the isometric world of this scene object.</summary>
    protected override void Awake()
    {
        base.Awake();
        m_World = GetComponent<IsoWorld>();
    }

    /// <summary>The zoom range and the UI delay, the script object's onEnter, then the streaming partner.</summary>
    protected override void Start()
    {
        m_fmaxScale = 4f;
        m_fminScale = 1.7f;
        m_showMoveUITime = 0.1f;
        base.Start();
        _visibleOrInvisible = GetComponent<VisibleOrInvisible>();
    }

    /// <summary>The camera step, after every frame update.</summary>
    protected override void LateUpdate() => CameraStep();

    private void CameraStep()
    {
        float dt = Time.UnscaledDeltaTime;
        EngineCamera? camera = EngineCamera.Main;
        int touches = Input.TouchCount;
        Vector3 mouse = Input.MousePosition;

        if (Input.GetMouseButtonDown(0) && touches == 0 && camera is not null)
        {
            if (Util.IsPointerOverGameObject())
                return;
            if (!RaycastDownFun.IsEmpty)
                RaycastDownFun.Run(ScreenPointToRayEx(camera, mouse));
            m_Velocity = Vector2.Zero;
            m_PrevPosition = PlanePosition;
            m_PointerStartLocalCursor = Unproject(camera, mouse);
            m_PointerStartTouchLocalCursor = m_beginMousePosition = new Vector2(mouse.X, mouse.Y);
            m_bIsMouseDown = true;
        }
        if (Input.GetMouseButtonUp(0) && touches == 0)
            m_bIsMouseDown = false;

        m_bChangeScale = false;
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel < 0 && camera is not null)
        {
            camera.OrthographicSize = System.Math.Min(camera.OrthographicSize + 0.1f, m_fmaxScale + m_fOffMaxScale);
            m_bChangeScale = true;
        }
        if (wheel > 0 && camera is not null)
        {
            camera.OrthographicSize = System.Math.Max(camera.OrthographicSize - 0.1f, m_fminScale - m_fOffMinScale);
            m_bChangeScale = true;
        }

        Touch first = touches > 0 ? Input.GetTouch(0) : default;
        Touch second = touches > 1 ? Input.GetTouch(1) : default;
        bool begin = touches > 0 && (first.Phase == TouchPhase.Began || (touches > 1 && second.Phase == TouchPhase.Began)) && camera is not null;
        bool move = !begin && !m_bIsTounBegin && camera is not null &&
            ((touches > 0 && first.Phase == TouchPhase.Moved) || m_bIsMouseDown || (touches > 1 && second.Phase == TouchPhase.Moved));

        if (begin)
        {
            if (Util.IsPointerOverGameObject())
            {
                m_bIsTounBegin = true;
                return;
            }
            m_bIsTounBegin = false;
            m_Velocity = Vector2.Zero;
            m_PrevPosition = PlanePosition;
            if (first.Phase == TouchPhase.Began)
            {
                m_PointerStartLocalCursor = Unproject(camera!, first.Position);
                m_PointerStartTouchLocalCursor = m_beginMousePosition = first.Position;
                if (!RaycastDownFun.IsEmpty)
                    RaycastDownFun.Run(ScreenPointToRayEx(camera!, new Vector3(first.Position, 0)));
            }
            if (touches > 1 && second.Phase == TouchPhase.Began)
            {
                m_PointerStartOtherLocalCursor = second.Position;
                m_foldDistance = Vector2.Distance(first.Position, second.Position);
            }
        }
        else if (move)
        {
            Move(camera!, touches, first, second, mouse, dt);
        }
        else if (!Rest(camera, touches, first, mouse))
        {
            return;
        }

        if (!m_bChangeScale && camera is not null)
        {
            float size = camera.OrthographicSize;
            if (size > m_fmaxScale)
                camera.OrthographicSize = Lerp(size, m_fmaxScale, dt * m_fScaleSpeed);
            else if (size < m_fminScale)
                camera.OrthographicSize = Lerp(size, m_fminScale, dt * m_fScaleSpeed);
        }
    }

    private void Move(EngineCamera camera, int touches, Touch first, Touch second, Vector3 mouse, float dt)
    {
        if (touches < 2)
        {
            Vector2 pointer;
            if (m_bIsMouseDown)
            {
                pointer = new Vector2(mouse.X, mouse.Y);
            }
            else
            {
                pointer = first.Position;
                if (!m_bScaleEnd)
                {
                    m_PointerStartLocalCursor = Unproject(camera, pointer);
                    m_bScaleEnd = true;
                }
            }
            Vector3 delta = Unproject(camera, pointer) - m_PointerStartLocalCursor;
            m_touchDeltaPosition = delta;
            Vector3 at = Transform.Position;
            borderChange(at.X - delta.X, at.Y - delta.Y, at.Z);
            Vector2 now = PlanePosition;
            Vector2 v = dt > 0 ? (now - m_PrevPosition) / dt : Vector2.Zero;
            if (System.Math.Abs(v.X) > 0.1f || System.Math.Abs(v.Y) > 0.1f)
            {
                m_touchDeltaPosition = Vector3.Lerp(new Vector3(m_Velocity, 0), new Vector3(v, 0), System.Math.Clamp(100f * dt, 0f, 1f));
                if (m_touchDeltaPosition != Vector3.Zero)
                    m_Velocity = new Vector2(m_touchDeltaPosition.X, m_touchDeltaPosition.Y);
            }
            else
            {
                m_Velocity = Vector2.Zero;
            }
            m_PrevPosition = now;
        }
        else
        {
            m_fNewDistance = Vector2.Distance(first.Position, second.Position);
            float change = m_fNewDistance - m_foldDistance;
            if (System.Math.Abs(change) > 0.001f)
            {
                float size = camera.OrthographicSize + change / -100f;
                if (size > m_fmaxScale + m_fOffMaxScale)
                    size = m_fmaxScale + m_fOffMaxScale;
                else if (size < m_fminScale - m_fOffMinScale)
                    size = m_fminScale - m_fOffMinScale;
                camera.OrthographicSize = size;
                m_bChangeScale = true;
            }
            m_foldDistance = m_fNewDistance;
            m_PointerStartOtherLocalCursor = second.Position;
            m_bScaleEnd = false;
        }
        m_PointerStartLocalCursor = Unproject(camera, m_bIsMouseDown ? new Vector2(mouse.X, mouse.Y) : first.Position);
    }

    /// <summary>A frame with no begin and no move: the end of a gesture, then the glide. False when the camera
    /// step ends here.</summary>
    private bool Rest(EngineCamera? camera, int touches, Touch first, Vector3 mouse)
    {
        if ((touches == 1 && first.Phase == TouchPhase.Ended) || Input.GetMouseButtonUp(0))
        {
            if (Util.IsPointerOverGameObject())
                return false;
            Vector2 p = Application.IsMobilePlatform && touches > 0 ? first.Position : new Vector2(mouse.X, mouse.Y);
            if (Vector2.Distance(m_PointerStartTouchLocalCursor, p) < MOVE_DIFF_LENTH && camera is not null && !m_bIsTounBegin)
            {
                RaycastHit hit = ScreenPointToRayEx(camera, mouse);
                RayCastSelectGroundRaycastFun.Invoke(hit, static (handler, h) => handler(h));
            }
            else
            {
                Send("BigSceneMove");
            }
            if (camera is not null && !RaycastUpFun.IsEmpty)
                RaycastUpFun.Run(ScreenPointToRayEx(camera, mouse));
        }

        if (m_Velocity == Vector2.Zero)
        {
            if (m_bBeginShowHideUI)
            {
                m_bBeginShowHideUI = false;
                Send("ShowMainUI");
            }
            return true;
        }

        if ((System.Math.Abs(m_Velocity.X) > 30f || System.Math.Abs(m_Velocity.Y) > 30f) && !m_bBeginShowHideUI)
        {
            m_bBeginShowHideUI = true;
            Send("HideMainUI");
        }
        if (touches > 0 && first.Phase == TouchPhase.Stationary)
            return false;

        Vector3 at = Transform.Position;
        m_Velocity.X *= GlideFactor;
        if (System.Math.Abs(m_Velocity.X) < GlideStop)
            m_Velocity.X = 0;
        float x = at.X + DECELERATION_SPEED * m_Velocity.X;
        m_Velocity.Y *= GlideFactor;
        if (System.Math.Abs(m_Velocity.Y) < GlideStop)
            m_Velocity.Y = 0;
        float y = at.Y + DECELERATION_SPEED * m_Velocity.Y;
        if (m_Velocity == Vector2.Zero)
        {
            m_bShowMoveUITime = true;
            Send("StopMoveBigScene");
        }
        borderChange(x, y, at.Z);
        return true;
    }

    /// <summary>The hit under pixel <paramref name="screen"/>: the layer "BM_XunJun" first, then "BM_Line", each up
    /// to 1000 units; an empty hit record when neither is hit.</summary>
    protected static RaycastHit ScreenPointToRayEx(EngineCamera camera, Vector3 screen)
    {
        Ray ray = camera.ScreenPointToRay(screen);
        if (Physics.Raycast(ray, RayLength, LayerMask.GetMask("BM_XunJun"), out RaycastHit hit))
            return hit;
        if (Physics.Raycast(ray, RayLength, LayerMask.GetMask("BM_Line"), out hit))
            return hit;
        return default;
    }

    private void Send(string message)
    {
        if (_visibleOrInvisible is { IsDestroyed: false } partner)
            partner.onFrameEvent(message);
    }

    private Vector2 PlanePosition => new(Transform.Position.X, Transform.Position.Y);

    private static Vector3 Unproject(EngineCamera camera, Vector2 pixel) => camera.ScreenToWorldPoint(new Vector3(pixel.X, pixel.Y, 0));

    private static Vector3 Unproject(EngineCamera camera, Vector3 pixel) => camera.ScreenToWorldPoint(pixel with { Z = 0 });

    private static float Lerp(float from, float to, float t) => from + (to - from) * System.Math.Clamp(t, 0f, 1f);
}
