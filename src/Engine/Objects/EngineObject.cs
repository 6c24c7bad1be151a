using Vorn.Engine.Loop;

namespace Vorn.Engine.Objects;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. Once destroyed an object
/// compares equal to null (<c>obj == null</c> is true), the way scripts and the shell test for a dead object;
/// <c>obj is null</c> still sees the managed reference and should not be used for that test.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    private string _name = string.Empty;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>A number unique to this object for the process.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from a deferred <see cref="Destroy(EngineObject?)"/> until the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>False for a destroyed object or one whose destruction is already requested.</summary>
    internal bool IsUsable => !IsDestroyed && !IsDestroyPending;

    /// <summary>
    /// Destroys the object at the end of the current frame (at once when no frame is running).
    /// Destroying a scene object destroys its children and components; destroying a destroyed object does nothing.
    /// </summary>
    public static void Destroy(EngineObject? obj) => EngineRuntime.Current.Destroy(obj, delaySeconds: 0);

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) =>
        EngineRuntime.Current.Destroy(obj, delaySeconds);

    /// <summary>Destroys the object now, inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj) => EngineRuntime.Current.DestroyNow(obj);

    /// <summary>
    /// Keeps a root scene object (or the object owning a component) alive across single scene loads by moving
    /// it to the persistent scene.
    /// </summary>
    public static void DontDestroyOnLoad(EngineObject? obj) => EngineRuntime.Current.Scenes.KeepAlive(obj);

    /// <summary>The first live, active component of type T in any loaded scene, in creation order.</summary>
    public static T? FindObjectOfType<T>() where T : Component => FindObjectsOfType<T>().FirstOrDefault();

    /// <summary>Every live component of type T in the loaded scenes, in creation order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        EngineRuntime.Current.FindComponents(typeof(T), includeInactive).Cast<T>().ToArray();

    /// <summary>Every live component of the given type in the loaded scenes, in creation order.</summary>
    public static Component[] FindObjectsOfType(Type type, bool includeInactive = false) =>
        EngineRuntime.Current.FindComponents(type, includeInactive).ToArray();

    /// <summary>
    /// Makes a new scene object from an instantiable asset (an object template), under <paramref name="parent"/>
    /// when given. Throws <see cref="NotSupportedException"/> for kinds that cannot be instantiated. Main thread.
    /// </summary>
    public static EngineObject Instantiate(EngineObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new ArgumentException($"Cannot instantiate the destroyed object '{original.Name}'.", nameof(original));
        return original.CreateInstance(parent);
    }

    /// <summary>What <see cref="Instantiate"/> makes of this kind.</summary>
    internal virtual EngineObject CreateInstance(Transform? parent) =>
        throw new NotSupportedException($"{GetType().Name} '{Name}' cannot be instantiated.");

    /// <summary>Destroyed objects and null are equal; live objects are equal only to themselves.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aDead = a is null || a.IsDestroyed;
        bool bDead = b is null || b.IsDestroyed;
        if (aDead || bDead)
            return aDead && bDead;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True for a live object.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override bool Equals(object? obj) =>
        obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
