using Vorn.Engine.Objects;

namespace Vorn.Engine.UI;

/// <summary>
/// Fades, disables or lets clicks through a whole part of a UI: it applies to the graphics and controls on its
/// object and below it. Groups above combine (alpha multiplies) unless <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public class CanvasGroup : Behaviour
{
    /// <summary>Opacity applied to every graphic below, 0..1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>False makes every control below non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets pointers pass through every graphic below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True stops the groups above from applying here.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The groups' combined alpha; drawing asks it for every graphic every frame, so it allocates nothing.</summary>
    internal static float AlphaAt(Transform start)
    {
        float alpha = 1f;
        for (Transform? t = start; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.IsActiveAndEnabled)
                    continue;
                alpha *= System.Math.Clamp(g.Alpha, 0f, 1f);
                if (g.IgnoreParentGroups)
                    return alpha;
            }
        }
        return alpha;
    }

    internal static bool BlocksRaycastsAt(Transform start) => AllAbove(start, interactable: false);

    internal static bool InteractableAt(Transform start) => AllAbove(start, interactable: true);

    /// <summary>
    /// Whether every enabled group from <paramref name="start"/> upwards (until one ignores its parents) allows
    /// interaction, or lets pointers stop here. Controls ask it every frame, so it allocates nothing.
    /// </summary>
    private static bool AllAbove(Transform start, bool interactable)
    {
        for (Transform? t = start; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.IsActiveAndEnabled)
                    continue;
                if (!(interactable ? g.Interactable : g.BlocksRaycasts))
                    return false;
                if (g.IgnoreParentGroups)
                    return true;
            }
        }
        return true;
    }
}
