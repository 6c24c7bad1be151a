namespace Vorn.Shell.Lua;

/// <summary>The same as <see cref="ParticleTarget"/>; object templates attach either.</summary>
public class ParticleTargetHub : ParticleTarget
{
}
