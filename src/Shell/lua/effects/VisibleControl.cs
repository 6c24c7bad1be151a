using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Shell.Core;

namespace Vorn.Shell.Lua;

/// <summary>
/// Sits on a map object's sprite (two levels below the object's root) and hides the object's model ("Model")
/// and head display ("HeroUI") while the sprite is out of the main camera's view, showing them again when it
/// comes back. Each change is told once to the root's behaviours as the frame event "HideModel" or "ShowModel".
/// Starts shown. Main thread only.
/// </summary>
public class VisibleControl : Behaviour
{
    private const string HeroUIName = "HeroUI";
    private const string ModelName = "Model";

    /// <summary>The root's child "HeroUI", the head display.</summary>
    protected internal GameObject? m_HeroUINode;

    /// <summary>The root's child "Model".</summary>
    protected internal GameObject? m_ModelNode;

    /// <summary>The map object's root: the parent of this object's parent.</summary>
    protected internal GameObject? m_OjbectRoot;

    /// <summary>Whether the model is shown.</summary>
    protected internal bool m_bShow = true;

    /// <summary>The sprite whose visibility decides.</summary>
    protected internal SpriteRenderer? m_renderer;

    /// <summary>Finds the root, its two children and the sprite on this object.</summary>
    protected override void Start()
    {
        Transform? root = Transform.Parent?.Parent;
        m_OjbectRoot = root?.GameObject;
        m_HeroUINode = root?.Find(HeroUIName)?.GameObject;
        m_ModelNode = root?.Find(ModelName)?.GameObject;
        m_renderer = GetComponent<SpriteRenderer>();
    }

    /// <summary>Hides or shows on a change of the sprite's visibility.</summary>
    protected override void Update()
    {
        Camera? camera = Camera.Main;
        bool outside = m_renderer != null && camera != null && !m_renderer.IsVisibleFrom(camera);
        if (outside)
        {
            if (m_bShow)
                Switch(false, "HideModel");
            m_bShow = false;
        }
        else
        {
            if (!m_bShow)
                Switch(true, "ShowModel");
            m_bShow = true;
        }
    }

    private void Switch(bool show, string frameEvent)
    {
        if (m_HeroUINode != null)
            m_HeroUINode.SetActive(show);
        if (m_ModelNode != null)
            m_ModelNode.SetActive(show);
        if (m_OjbectRoot != null)
            FrameEventMessage.Send(m_OjbectRoot, frameEvent);
    }
}
