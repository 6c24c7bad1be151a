namespace Vorn.Engine.UI;

/// <summary>
/// A skeletal animation drawn as a UI graphic, standing in for the animation runtime's one: it keeps the
/// animation that plays (name, looping) and, as every graphic, a colour whose alpha fades it. The desktop has no
/// skeleton renderer and draws nothing for it. Main thread.
/// </summary>
public class SkeletonGraphic : Graphic
{
    /// <summary>The animation that plays; null for none.</summary>
    public string? AnimationName { get; private set; }

    public bool Loop { get; private set; }

    /// <summary>The animation the template starts with.</summary>
    public string? StartingAnimation { get; set; }

    public bool StartingLoop { get; set; }

    /// <summary>Plays <paramref name="name"/> from its start.</summary>
    public void SetAnimation(string name, bool loop)
    {
        AnimationName = name;
        Loop = loop;
    }

    protected override void Start()
    {
        if (AnimationName is null && StartingAnimation is not null)
            SetAnimation(StartingAnimation, StartingLoop);
    }
}
