namespace Vorn.Engine.Physics;

/// <summary>What a broad-phase ray walk does with each candidate collider it reaches.</summary>
internal interface IRayVisitor
{
    /// <summary>Tests <paramref name="collider"/>; returns the distance limit the walk goes on with.</summary>
    float Visit(Collider collider, float limit);
}
