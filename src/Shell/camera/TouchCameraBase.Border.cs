using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Shell.Cameras;

// The view footprint and everything that keeps it inside the border rectangle.
public abstract partial class TouchCameraBase
{
    /// <summary>Corners of the last footprint: 0 top-left (C0), 1 top-right, 2 bottom-left, 3 bottom-right (C3).</summary>
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The d of the last footprint.</summary>
    private float m_distance;

    /// <summary>The border's left edge: the footprint's top-left corner must stay right of it.</summary>
    protected abstract float BorderLeft { get; }

    /// <summary>The border's right edge: the footprint's bottom-right corner must stay left of it.</summary>
    protected abstract float BorderRight { get; }

    /// <summary>The border's top edge: the footprint's top-left corner must stay below it.</summary>
    protected abstract float BorderTop { get; }

    /// <summary>The border's bottom edge: the footprint's bottom-right corner must stay above it.</summary>
    protected abstract float BorderBottom { get; }

    private bool InsideOnX => _corners[0].X > BorderLeft && _corners[3].X < BorderRight;

    private bool InsideOnY => _corners[0].Y < BorderTop && _corners[3].Y > BorderBottom;

    /// <summary>
    /// The ground the view covers from <paramref name="position"/> at distance <see cref="m_distance"/> along the
    /// controlled transform's axes, with the field of view and aspect of <see cref="theCamera"/>. Without a
    /// camera there is no footprint to hold: every corner is put at the border's centre, inside and needing no
    /// correction.
    /// </summary>
    private void Footprint(Vector3 position)
    {
        if (theCamera == null)
        {
            var middle = new Vector3((BorderLeft + BorderRight) * 0.5f, (BorderTop + BorderBottom) * 0.5f, 0f);
            Array.Fill(_corners, middle);
            return;
        }
        float d = m_distance;
        float h = d * MathF.Tan(theCamera.FieldOfView * 0.5f * 0.017453292f);
        float w = theCamera.Aspect * h;
        Vector3 right = m_transform!.Right * w;
        Vector3 up = m_transform.Up * h;
        Vector3 centre = position + m_transform.Forward * d;
        _corners[0] = centre - right + up;
        _corners[1] = centre + right + up;
        _corners[2] = centre - right - up;
        _corners[3] = centre + right - up;
    }

    /// <summary>
    /// Pans to (<paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/>), held at the border; a dragging
    /// finger may carry the footprint up to the slack beyond it, where it is held.
    /// </summary>
    private void borderChange(float x, float y, float z, bool dragging)
    {
        m_distance = MathF.Abs(CameraPosition.Z);
        Footprint(new Vector3(x, y, z));
        Vector3 c0 = _corners[0], c3 = _corners[3];
        float sx = dragging ? m_fDiffMoveX : 0f;
        float sy = dragging ? m_fDiffMoveY : 0f;
        float ex = c0.X - BorderLeft + sx < 0f ? c0.X - BorderLeft + sx
            : c3.X - BorderRight - sx > 0f ? c3.X - BorderRight - sx
            : 0f;
        float ey = c0.Y - BorderTop - sy > 0f ? c0.Y - BorderTop - sy
            : c3.Y - BorderBottom + sy < 0f ? c3.Y - BorderBottom + sy
            : 0f;
        bool inSlackX = dragging && c0.X > BorderLeft - m_fDiffMoveX && c3.X < BorderRight + m_fDiffMoveX;
        if (!InsideOnX && !inSlackX)
        {
            m_Velocity.X = 0f;
            x -= ex;
        }
        bool inSlackY = dragging && c0.Y < BorderTop + m_fDiffMoveY && c3.Y > BorderBottom - m_fDiffMoveY;
        if (!InsideOnY && !inSlackY)
        {
            m_Velocity.Y = 0f;
            y -= ey;
        }
        if (!PansLocked)
            CameraPosition = new Vector3(x, y, z);
    }

    /// <summary>Zooms out by <paramref name="s"/> (in, when negative), then shifts the camera back inside the border.</summary>
    private void scaleChange(float s)
    {
        Vector3 position = CameraPosition;
        var target = new Vector3(position.X, position.Y, position.Z - s);
        m_distance = MathF.Abs(position.Z - s);
        Footprint(target);
        CameraPosition = target;
        if (InsideOnX && InsideOnY)
            return;
        // Every correction reads the camera anew but all use the footprint taken before them.
        Vector3 c0 = _corners[0], c3 = _corners[3];
        if (c0.X <= BorderLeft)
            CameraPosition = CameraPosition with { X = CameraPosition.X - (c0.X - BorderLeft) };
        if (c3.X > BorderRight)
            CameraPosition = CameraPosition with { X = CameraPosition.X - (c3.X - BorderRight) };
        if (c0.Y >= BorderTop)
            CameraPosition = CameraPosition with { Y = CameraPosition.Y - (c0.Y - BorderTop) };
        if (c3.Y <= BorderBottom)
            CameraPosition = CameraPosition with { Y = CameraPosition.Y - (c3.Y - BorderBottom) };
    }

    /// <summary>Eases a footprint that left the border back to its edge, by 8 × the unscaled frame time a frame.</summary>
    private void animDragMove()
    {
        Vector3 position = CameraPosition;
        m_distance = MathF.Abs(position.Z);
        Footprint(position);
        Vector3 c0 = _corners[0], c3 = _corners[3];
        float ex = c0.X - BorderLeft < 0f ? c0.X - BorderLeft
            : c3.X - BorderRight > 0f ? c3.X - BorderRight
            : 0f;
        float ey = c0.Y - BorderTop > 0f ? c0.Y - BorderTop
            : c3.Y - BorderBottom < 0f ? c3.Y - BorderBottom
            : 0f;
        CameraPosition = Lerp(position, new Vector3(position.X - ex, position.Y - ey, position.Z), 8f * Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// One step of a flight towards <see cref="m_vectMoveTarget"/> in local coordinates. An axis whose step
    /// would take the footprint out of the border is frozen for the rest of the flight; the flight ends within
    /// 0.01 of its target.
    /// </summary>
    private void animMoveCameraByTargetpt()
    {
        if (!m_bBeginMove)
            return;
        Transform transform = m_transform!;
        Vector3 old = transform.LocalPosition;
        if (Vector3.Distance(old, m_vectMoveTarget) <= 0.01f)
        {
            m_bBeginMove = false;
            return;
        }
        transform.LocalPosition = Lerp(old, m_vectMoveTarget, 4f * Time.DeltaTime);
        Vector3 world = transform.Position;
        m_distance = MathF.Abs(world.Z);
        Footprint(world);
        if (!InsideOnX)
        {
            m_vectMoveTarget.X = old.X;
            transform.LocalPosition = transform.LocalPosition with { X = old.X };
        }
        if (!InsideOnY)
        {
            m_vectMoveTarget.Y = old.Y;
            transform.LocalPosition = transform.LocalPosition with { Y = old.Y };
        }
    }
}
