using Vorn.Engine.Rendering;
using Vorn.Shell.Map;

namespace Vorn.Bench.Stream;

/// <summary>The streaming behaviour with its picture cache filled up front, as it is once every name has been seen
/// (the bench has no ground pictures' bundle to load them from).</summary>
internal sealed class PrimedStreaming : VisibleOrInvisible
{
    public void Prime(IEnumerable<string> names, Sprite sprite)
    {
        foreach (string name in names)
            m_loadedGroundSprites[name] = sprite;
    }
}
