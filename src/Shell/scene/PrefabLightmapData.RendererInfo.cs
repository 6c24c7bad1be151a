using System.Numerics;
using Vorn.Engine.Rendering;

namespace Vorn.Shell.Scenes;

public partial class PrefabLightmapData
{
    /// <summary>The baked lightmap placement of one renderer of the template.</summary>
    public sealed class RendererInfo
    {
        /// <summary>The renderer of the template that takes this placement.</summary>
        public Renderer? renderer;

        /// <summary>Index into the far list once its empty entries are dropped.</summary>
        public int LightmapIndex;

        /// <summary>(scale x, scale y, offset x, offset y) of the renderer's lightmap coordinates.</summary>
        public Vector4 LightmapOffsetScale;
    }
}
