namespace Vorn.Shell.Cameras;

/// <summary>The same as <see cref="SceneTouchMove"/>; object templates attach either.</summary>
public class SceneTouchMoveHub : SceneTouchMove
{
}
