using System.Collections.Concurrent;

namespace Vorn.Engine.Rendering;

/// <summary>A small number per renderer type, found once per type, so drawers are looked up by array index.</summary>
internal static class RendererKinds
{
    private static readonly ConcurrentDictionary<Type, int> s_ids = new();
    private static int s_next = -1;

    public static int Of(Type type) => s_ids.GetOrAdd(type, static _ => Interlocked.Increment(ref s_next));
}
