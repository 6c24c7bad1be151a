namespace Vorn.Shell.Scenes;

/// <summary>The form of <see cref="PrefabLightmapData"/> that some templates attach; it adds nothing.</summary>
public class PrefabLightmapDataHub : PrefabLightmapData
{
}
