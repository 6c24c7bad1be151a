namespace Vorn.Shell.Scenes;

/// <summary>The same builder under the name object templates attach; adds nothing.</summary>
public class My_LocalNavMeshBuilderHub : My_LocalNavMeshBuilder
{
}
