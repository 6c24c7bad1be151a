using System.Runtime.CompilerServices;
using Vorn.Engine.Loop;

namespace Vorn.Engine.Isometric;

/// <summary>The enabled isometric worlds of one engine instance, in the order they were enabled. Main thread only.</summary>
internal sealed class IsoWorlds
{
    private static readonly ConditionalWeakTable<EngineRuntime, IsoWorlds> s_all = new();

    private readonly List<IsoWorld> _enabled = [];

    public static IsoWorlds Current => s_all.GetValue(EngineRuntime.Current, static _ => new IsoWorlds());

    public IsoWorld? Last => _enabled.Count > 0 ? _enabled[^1] : null;

    public void Add(IsoWorld world)
    {
        _enabled.Remove(world);
        _enabled.Add(world);
    }

    public void Remove(IsoWorld world) => _enabled.Remove(world);
}
