namespace Vorn.Shell.Lua;

/// <summary>
/// The script object's protocol: what a <see cref="LuaBehaviour"/> (and a few other behaviours) forward to a
/// script. Scripts implement it with a Lua table (see <see cref="InterfaceBridge"/>). Main thread only.
/// </summary>
public interface Interface
{
    /// <summary>Tells the object its owning behaviour, once the object is known.</summary>
    void onInitCtrl(LuaBehaviour obj);

    /// <summary>Before the owner's first frame update.</summary>
    void onEnter();

    /// <summary>Every frame while <see cref="bUpdate"/> is true.</summary>
    void update();

    /// <summary>Every physics step while the owner forwards them.</summary>
    void FixedUpdate();

    /// <summary>When the owner is destroyed.</summary>
    void onExit();

    /// <summary>Puts the object back to its first state.</summary>
    void reset();

    /// <summary>An animation event or a named moment of the owner.</summary>
    void onFrameEvent(string strActName);

    /// <summary>Whether the owner calls <see cref="update"/>; read every frame.</summary>
    bool bUpdate { get; set; }

    /// <summary>Fills the list cell <paramref name="idx"/>.</summary>
    void RefreshCell(int idx);
}
