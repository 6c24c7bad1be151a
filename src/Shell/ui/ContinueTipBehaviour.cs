using System.Numerics;
using Vorn.Shell.Lua;

namespace Vorn.Shell.Ui;

/// <summary>
/// A tip panel the scripts show and reset. It does not tell its script object onEnter before the first frame;
/// <see cref="ShowTip"/> does, after showing the panel. Main thread.
/// </summary>
public class ContinueTipBehaviour : LuaBehaviour
{
    /// <summary>Stored with the template for the scripts; this class does not read it.</summary>
    public Vector3 InitPos;

    /// <summary>With a script object: shows the panel, then tells the object onEnter. Without one the tip stays hidden.</summary>
    public void ShowTip()
    {
        if (m_InterfaceObject is not { } scriptObject)
            return;
        GameObject.SetActive(true);
        scriptObject.onEnter();
    }

    /// <summary>Tells the script object (if any) reset, and hides the panel in any case.</summary>
    public void Reset()
    {
        m_InterfaceObject?.reset();
        GameObject.SetActive(false);
    }

    /// <summary>Nothing: <see cref="ShowTip"/> takes the place of onEnter.</summary>
    protected override void Start()
    {
    }
}
