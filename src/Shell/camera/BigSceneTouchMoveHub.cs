namespace Vorn.Shell.Cameras;

/// <summary>The world-map camera under the name some object templates attach; it adds nothing.</summary>
public class BigSceneTouchMoveHub : BigSceneTouchMove
{
}
