namespace Vorn.Engine.Navigation;

/// <summary>The kinds of geometry a nav mesh build takes.</summary>
public enum NavMeshBuildSourceShape
{
    /// <summary>Triangles (<see cref="NavMeshBuildSource.Geometry"/>), walkable where they face up.</summary>
    Mesh = 0,

    /// <summary>A solid box of <see cref="NavMeshBuildSource.Size"/> around the transform's origin: its top is a
    /// floor, its inside is not.</summary>
    Box = 2,
}
