using Vorn.Engine.Animation;
using Vorn.Engine.Navigation;
using Vorn.Engine.Objects;

namespace Vorn.Shell.Lua;

/// <summary>
/// A model with a skeletal animation and, optionally, a navigation agent: the animation's named events become
/// frame events (<c>onFrameEventFun</c>); the agent does not turn the model itself. Movement is the base's.
/// Main thread only.
/// </summary>
public class LuaSpineModleBase : LuaModleBase
{
    /// <summary>The skeletal animation, on this object or on the model transform; null when there is none.</summary>
    public SkeletonAnimation? m_skeletonAnimation;

    /// <summary>The navigation agent on this object, or null.</summary>
    public NavMeshAgent? m_Agent;

    /// <summary>Whether the model is crossing a link (it then holds still for the shell).</summary>
    public bool m_bBeginWalkToLink;

    /// <summary>What turns to face the way: the child "model", or this object; set only with an agent.</summary>
    protected Transform? m_rootModelTransform;

    /// <summary>Finds the agent, the model transform and the animation, and subscribes to the animation's events.</summary>
    protected override void Awake()
    {
        m_bBeginMove = false;
        m_bBeginWalkToLink = false;
        m_Agent = GetComponent<NavMeshAgent>();
        if (m_Agent != null)
        {
            m_Agent.UpdateRotation = false;
            m_rootModelTransform = Transform.Find("model") ?? Transform;
        }
        m_skeletonAnimation = GetComponent<SkeletonAnimation>();
        if (m_skeletonAnimation == null && m_rootModelTransform != null)
            m_skeletonAnimation = m_rootModelTransform.GetComponent<SkeletonAnimation>();
        m_skeletonAnimation?.Event.Add(OnAnimationEvent);
    }

    private void OnAnimationEvent(string animationName, string eventName) => onFrameEvent(eventName);
}
