using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;

namespace Vorn.Shell.Scenes;

/// <summary>
/// Keeps, with an object template, the baked lightmap data of its renderers and the colour lightmaps they use,
/// and on creation puts them in place of the scene's own lightmaps: a template that brings its whole lighting
/// with it (a scene of its own, say) rather than one of many instances sharing records, which
/// <see cref="PrefabLightmapData"/> is for. Main thread only.
/// </summary>
public partial class PrefabLightmapDataEx : Behaviour
{
    /// <summary>One entry per renderer of the hierarchy, in hierarchy order; stored with the template.</summary>
    public RendererInfo[]? rendererList;

    /// <summary>The colour lightmaps the entries' indices name; stored with the template.</summary>
    public Texture2D?[]? lightmapTexs;

    /// <summary>Runs <see cref="LoadLightmap"/> when the object is created (instantiated).</summary>
    protected override void Awake() => LoadLightmap();

    /// <summary>
    /// Gives the hierarchy's renderers their saved lightmap index and scale-offset, paired by position, and
    /// replaces the scene's lightmap records with one per saved texture. Empty saved data is logged and changes
    /// nothing. Main thread; runs on creation and may be called again.
    /// </summary>
    public void LoadLightmap()
    {
        if (rendererList is null || rendererList.Length == 0)
        {
            Log.Info(GameObject.Name + "info null");
            return;
        }
        Renderer[] renderers = Renderers();
        int count = Math.Min(renderers.Length, rendererList.Length);
        for (int i = 0; i < count; i++)
        {
            RendererInfo info = rendererList[i] ?? new RendererInfo();
            renderers[i].LightmapIndex = info.lightmapIndex;
            renderers[i].LightmapScaleOffset = info.lightmapOffsetScale;
        }
        if (lightmapTexs is null || lightmapTexs.Length == 0)
            return;
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        LightmapSettings.Lightmaps = [];
        var records = new LightmapData[lightmapTexs.Length];
        for (int i = 0; i < records.Length; i++)
            records[i] = new LightmapData { LightmapColor = lightmapTexs[i] };
        LightmapSettings.Lightmaps = records;
    }

    /// <summary>
    /// Records the lightmap index and scale-offset of the hierarchy's static renderers, packed to the front of
    /// <see cref="rendererList"/> (the rest of its entries stay empty), and the colour textures of the scene's
    /// current lightmap records. For preparing a template after a bake; the running game does not call it.
    /// </summary>
    public void SaveLightmap()
    {
        Renderer[] renderers = Renderers();
        rendererList = new RendererInfo[renderers.Length];
        for (int i = 0; i < rendererList.Length; i++)
            rendererList[i] = new RendererInfo();
        int next = 0;
        foreach (Renderer r in renderers)
        {
            if (!r.GameObject.IsStatic)
                continue;
            rendererList[next++] = new RendererInfo
            {
                renderer = r,
                lightmapIndex = r.LightmapIndex,
                lightmapOffsetScale = r.LightmapScaleOffset,
            };
        }
        LightmapData[] records = LightmapSettings.Lightmaps;
        lightmapTexs = new Texture2D?[records.Length];
        for (int i = 0; i < records.Length; i++)
            lightmapTexs[i] = records[i]?.LightmapColor;
    }

    // Saving and loading enumerate alike, so that entry i always means the same renderer of the template.
    private Renderer[] Renderers() => GameObject.GetComponentsInChildren<Renderer>(includeInactive: true);
}
