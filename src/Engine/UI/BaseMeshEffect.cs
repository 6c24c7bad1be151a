namespace Vorn.Engine.UI;

/// <summary>
/// Base of the mesh effects: a behaviour next to a graphic whose <see cref="ModifyMesh"/> the graphic runs at
/// every rebuild while the effect is enabled. Enabling or disabling it rebuilds the graphic's mesh.
/// </summary>
public abstract class BaseMeshEffect : Objects.Behaviour, IMeshModifier
{
    /// <summary>The graphic on the same object, if any.</summary>
    protected Graphic? graphic => GameObject.GetComponent<Graphic>();

    /// <inheritdoc />
    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => graphic?.SetVerticesDirty();

    protected override void OnDisable() => graphic?.SetVerticesDirty();
}
