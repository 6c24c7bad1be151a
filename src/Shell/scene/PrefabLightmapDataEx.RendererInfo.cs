using System.Numerics;
using Vorn.Engine.Rendering;

namespace Vorn.Shell.Scenes;

public partial class PrefabLightmapDataEx
{
    /// <summary>The saved lightmap placement of one renderer of the template.</summary>
    public sealed class RendererInfo
    {
        /// <summary>The renderer it was saved from; loading pairs entries with renderers by position and does not read it.</summary>
        public Renderer? renderer;

        /// <summary>Index into <see cref="lightmapTexs"/>.</summary>
        public int lightmapIndex;

        /// <summary>(scale x, scale y, offset x, offset y) of the renderer's lightmap coordinates.</summary>
        public Vector4 lightmapOffsetScale;
    }
}
