using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Timing;

namespace Vorn.Shell.Lua;

/// <summary>
/// A line whose texture scrolls along its length: the child "Lenth" is stretched to the length and its
/// texture repeats once per unit and scrolls back by <see cref="m_fSpeed"/> units a second, wrapping to the
/// length. Nothing scrolls before <see cref="setLenth"/> or while hidden. Main thread only.
/// </summary>
public class LuatLineBehaviour : LuaObjectBaseBehaviour
{
    private const string MainTexture = "_MainTex";

    /// <summary>The material of the "Lenth" child's renderer.</summary>
    protected Material? m_material;

    /// <summary>The length; negative until set.</summary>
    protected float m_nLenth = -1f;

    /// <summary>The texture offset along the line.</summary>
    protected float m_fBeginMove = -1f;

    /// <summary>Scrolling speed, units a second.</summary>
    public float m_fSpeed = 0.333f;

    /// <summary>The child "Lenth" that is stretched to the length.</summary>
    protected Transform? m_lenthObject;

    /// <summary>Whether the line scrolls.</summary>
    protected bool m_bShowMoveLine = true;

    /// <summary>Shows (scrolls) or hides the moving texture.</summary>
    public void setShowMoveLine(bool bFlag) => m_bShowMoveLine = bFlag;

    /// <summary>Stretches the line to <paramref name="lenth"/> units and restarts the scrolling from there.</summary>
    public void setLenth(float lenth)
    {
        m_nLenth = lenth;
        m_fBeginMove = lenth;
        if (m_lenthObject != null)
        {
            m_lenthObject.LocalScale = new Vector3(lenth, m_lenthObject.LocalScale.Y, 1f);
            m_lenthObject.LocalPosition = new Vector3(lenth * 0.5f, m_lenthObject.LocalPosition.Y, 0f);
        }
        m_material?.SetTextureScale(MainTexture, new Vector2(lenth, 1f));
    }

    /// <summary>Finds the "Lenth" child and its material; the speed becomes this frame's unscaled frame time.</summary>
    protected override void Awake()
    {
        m_lenthObject = Transform.Find("Lenth");
        m_material = m_lenthObject?.GetComponent<Renderer>()?.Material;
        m_fSpeed = Time.UnscaledDeltaTime;
    }

    /// <summary>Scrolls the texture one frame's worth.</summary>
    protected override void UpdateLogic()
    {
        if (m_nLenth < 0f || !m_bShowMoveLine)
            return;
        m_fBeginMove -= m_fSpeed * Time.UnscaledDeltaTime;
        if (m_fBeginMove < 0f)
            m_fBeginMove = m_nLenth;
        m_material?.SetTextureOffset(MainTexture, new Vector2(m_fBeginMove, 1f));
    }
}
