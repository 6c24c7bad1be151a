namespace Vorn.Engine.Rendering;

/// <summary>
/// Which drawer draws which renderer kind. A backend registers one drawer per kind it can draw when the engine
/// starts with it (<see cref="IRenderBackend.RegisterDrawers"/>); a renderer type without a drawer of its own uses
/// the nearest base type's, and one with none is skipped. A new kind adds its drawer here without touching the
/// others. Main thread.
/// </summary>
public sealed class RendererDrawers
{
    private readonly Dictionary<Type, IRendererDrawer> _byType = [];
    private IRendererDrawer?[] _byKind = new IRendererDrawer?[16];
    private bool[] _resolved = new bool[16];

    /// <summary>Draws renderers of <typeparamref name="T"/> (and of derived types without their own) with <paramref name="drawer"/>.</summary>
    public void Register<T>(IRendererDrawer drawer) where T : Renderer => Register(typeof(T), drawer);

    /// <summary>The same for a renderer type known at run time.</summary>
    public void Register(Type rendererType, IRendererDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(rendererType);
        ArgumentNullException.ThrowIfNull(drawer);
        if (!typeof(Renderer).IsAssignableFrom(rendererType))
            throw new ArgumentException($"'{rendererType.Name}' is not a renderer type.", nameof(rendererType));
        _byType[rendererType] = drawer;
        Array.Clear(_resolved);
    }

    /// <summary>The drawer for <paramref name="renderer"/>'s kind, or null when there is none.</summary>
    public IRendererDrawer? For(Renderer renderer)
    {
        int kind = renderer.KindId;
        if (kind >= _byKind.Length)
        {
            int size = System.Math.Max(kind + 1, _byKind.Length * 2);
            Array.Resize(ref _byKind, size);
            Array.Resize(ref _resolved, size);
        }
        if (!_resolved[kind])
        {
            _byKind[kind] = Resolve(renderer.GetType());
            _resolved[kind] = true;
        }
        return _byKind[kind];
    }

    private IRendererDrawer? Resolve(Type type)
    {
        for (Type? t = type; t is not null && t != typeof(Objects.Component); t = t.BaseType)
        {
            if (_byType.TryGetValue(t, out IRendererDrawer? drawer))
                return drawer;
        }
        return null;
    }
}
