using System.Runtime.CompilerServices;
using Vorn.Engine.Loop;
using Vorn.Engine.Math;

namespace Vorn.Engine.UI;

/// <summary>
/// The immediate-mode overlay drawn over everything, the canvases included: every frame the backend asks each
/// registered drawer (<see cref="IOnGui"/>) for its labels, in registration order, and draws them. Coordinates
/// are screen pixels from the top-left corner. One overlay per engine instance (<see cref="Current"/>); main
/// thread only.
/// </summary>
public sealed class ImmediateGui
{
    private static readonly ConditionalWeakTable<EngineRuntime, ImmediateGui> s_byRuntime = [];
    private readonly List<IOnGui> _drawers = [];
    private readonly List<GuiLabel> _labels = [];

    /// <summary>The overlay of the current engine instance.</summary>
    public static ImmediateGui Current => s_byRuntime.GetValue(EngineRuntime.Current, static _ => new ImmediateGui());

    /// <summary>The labels of the last <see cref="Collect"/>.</summary>
    public IReadOnlyList<GuiLabel> Labels => _labels;

    public void Register(IOnGui drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (!_drawers.Contains(drawer))
            _drawers.Add(drawer);
    }

    public void Unregister(IOnGui drawer) => _drawers.Remove(drawer);

    /// <summary>Adds a label for this pass; drawers call it from <see cref="IOnGui.OnGUI"/>.</summary>
    public void Label(Rect position, string text) => _labels.Add(new GuiLabel(position, text ?? string.Empty));

    /// <summary>Runs every drawer once, collecting their labels into <see cref="Labels"/> (the backend calls it
    /// every frame before drawing the overlay; a failing drawer is logged and the others still run).</summary>
    public void Collect()
    {
        _labels.Clear();
        for (int i = 0; i < _drawers.Count; i++)
        {
            try
            {
                _drawers[i].OnGUI(this);
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e, "Overlay drawer failed");
            }
        }
    }
}
