namespace Vorn.Shell.Cameras;

/// <summary>The same as <see cref="BattleSceneTouchMove"/>; object templates attach either.</summary>
public class BattleSceneTouchMoveHub : BattleSceneTouchMove
{
}
