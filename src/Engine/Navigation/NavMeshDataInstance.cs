namespace Vorn.Engine.Navigation;

/// <summary>The registration of a <see cref="NavMeshData"/> with the navigation system; the default value is no
/// registration.</summary>
public readonly struct NavMeshDataInstance : IEquatable<NavMeshDataInstance>
{
    private readonly NavigationSystem? _system;

    internal NavMeshDataInstance(NavigationSystem system, int id)
    {
        _system = system;
        Id = id;
    }

    internal int Id { get; }

    /// <summary>Whether the data is still registered (with the current engine's navigation system).</summary>
    public bool Valid => _system is not null && _system == NavigationSystem.Current && _system.Contains(Id);

    /// <summary>Takes the data out of the navigation system; nothing when it is no longer in it. Main thread.</summary>
    public void Remove() => _system?.Remove(Id);

    public bool Equals(NavMeshDataInstance other) => _system == other._system && Id == other.Id;

    public override bool Equals(object? obj) => obj is NavMeshDataInstance other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_system, Id);

    public static bool operator ==(NavMeshDataInstance a, NavMeshDataInstance b) => a.Equals(b);

    public static bool operator !=(NavMeshDataInstance a, NavMeshDataInstance b) => !a.Equals(b);
}
