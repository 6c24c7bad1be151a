namespace Vorn.Engine.UI;

/// <summary>
/// A mesh effect of a UI graphic: a component on the graphic's object that rewrites the graphic's mesh every time
/// it is rebuilt (main thread, when the graphic's mesh is asked for after a change).
/// </summary>
public interface IMeshModifier
{
    /// <summary>Rewrites <paramref name="vh"/>, the graphic's freshly built mesh.</summary>
    void ModifyMesh(VertexHelper vh);
}
