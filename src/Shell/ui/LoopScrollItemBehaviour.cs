using Vorn.Shell.Lua;

namespace Vorn.Shell.Ui;

/// <summary>A list cell driven by a script, which fills the cell in its RefreshCell. Main thread.</summary>
public class LoopScrollItemBehaviour : LuaBehaviour
{
    /// <summary>Fills the cell with item <paramref name="idx"/> (the scripts count from 1); nothing without a script object.</summary>
    public void RefreshCell(int idx) => m_InterfaceObject?.RefreshCell(idx);
}
