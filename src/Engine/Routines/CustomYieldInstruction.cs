namespace Vorn.Engine.Routines;

/// <summary>A wait whose end the subclass decides; asked once per frame step after the behaviours' updates.</summary>
public abstract class CustomYieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }
}
