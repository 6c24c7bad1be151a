using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;

namespace Vorn.Shell.Scenes;

/// <summary>
/// Keeps, with an object template, the baked lightmap placement of its renderers and the lightmaps they use, and
/// each time it is enabled merges those lightmaps into the scene's records and points the renderers at the
/// merged list. A lightmap the scene already holds is reused, so every instance of a template (and templates
/// baked together) share one record per texture. Main thread only.
/// </summary>
public partial class PrefabLightmapData : Behaviour
{
    /// <summary>The renderers' placements; stored with the template.</summary>
    public RendererInfo[]? mRendererInfos;

    /// <summary>The colour lightmaps; entries may be empty. Stored with the template.</summary>
    public Texture2D?[]? mLightmapFars;

    /// <summary>The directional lightmaps, matched by position to the far list; entries may be empty.</summary>
    public Texture2D?[]? mLightmapNears;

    /// <summary>On creation: reports a template saved without renderer data.</summary>
    protected override void Awake()
    {
        if (mRendererInfos is null || mRendererInfos.Length == 0)
            Log.Info("get no renderinfo : " + GameObject.Name + " PrefabLightmapData.Awake");
    }

    /// <summary>Each time it is enabled: reads the records without direction and applies this template's lightmaps.</summary>
    protected override void OnEnable()
    {
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        ApplyLightmaps(mRendererInfos, mLightmapFars, mLightmapNears);
    }

    /// <summary>
    /// Adds to the scene's lightmap records every far texture not yet among them (with the near texture of the
    /// same position as its directional map), then gives each info's renderer the record of its far texture and
    /// its scale-offset. Empty entries of both lists are dropped first, so an info's index counts only the
    /// textures present. Main thread.
    /// </summary>
    public static void ApplyLightmaps(RendererInfo[]? rendererInfos, Texture2D?[]? lightmapFars, Texture2D?[]? lightmapNears)
    {
        if (rendererInfos is null || rendererInfos.Length == 0)
        {
            Log.Warning("<<PrefabLightmapData , ApplyLightmaps>>  renderer info is null ! :");
            return;
        }
        List<Texture2D> fars = Present(lightmapFars);
        List<Texture2D> nears = Present(lightmapNears);
        if (fars.Count == 0)
        {
            Renderer? first = rendererInfos[0]?.renderer;
            Log.Info((first == null ? "" : first.GameObject.Name) + ":lightmap no fars ");
            return;
        }

        LightmapData[] existing = LightmapSettings.Lightmaps;
        var offsets = new int[fars.Count];
        var added = new List<LightmapData>();
        for (int i = 0; i < fars.Count; i++)
        {
            int found = Array.FindIndex(existing, r => ReferenceEquals(r?.LightmapColor, fars[i]));
            if (found >= 0)
            {
                offsets[i] = found;
                continue;
            }
            offsets[i] = existing.Length + added.Count;
            added.Add(new LightmapData { LightmapColor = fars[i], LightmapDir = i < nears.Count ? nears[i] : null });
        }

        foreach (RendererInfo? info in rendererInfos)
        {
            if (info?.renderer == null)
                continue;
            // An index past the textures present would have no record to name: the renderer is left unlit.
            info.renderer.LightmapIndex = (uint)info.LightmapIndex < (uint)offsets.Length ? offsets[info.LightmapIndex] : -1;
            info.renderer.LightmapScaleOffset = info.LightmapOffsetScale;
        }
        LightmapSettings.Lightmaps = [.. existing, .. added];
    }

    private static List<Texture2D> Present(Texture2D?[]? textures)
    {
        var present = new List<Texture2D>();
        if (textures is null)
            return present;
        foreach (Texture2D? t in textures)
        {
            if (t != null)
                present.Add(t);
        }
        return present;
    }
}
