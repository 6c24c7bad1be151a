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

    internal static float AlphaAt(Transform start)
    {
        float alpha = 1f;
        Walk(start, g =>
        {
            alpha *= System.Math.Clamp(g.Alpha, 0f, 1f);
            return true;
        });
        return alpha;
    }

    internal static bool BlocksRaycastsAt(Transform start)
    {
        bool blocks = true;
        Walk(start, g => blocks = g.BlocksRaycasts);
        return blocks;
    }

    internal static bool InteractableAt(Transform start)
    {
        bool interactable = true;
        Walk(start, g => interactable = g.Interactable);
        return interactable;
    }

    /// <summary>Visits the enabled groups from <paramref name="start"/> upwards until one says stop or ignores its parents.</summary>
    private static void Walk(Transform start, Func<CanvasGroup, bool> visit)
    {
        for (Transform? t = start; t is not null; t = t.Parent)
        {
            foreach (Component c in t.GameObject.Components)
            {
                if (c is not CanvasGroup g || !g.IsActiveAndEnabled)
                    continue;
                if (!visit(g) || g.IgnoreParentGroups)
                    return;
            }
        }
    }
}
