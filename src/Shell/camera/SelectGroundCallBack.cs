using Vorn.Engine.Physics;

namespace Vorn.Shell.Cameras;

/// <summary>A handler of a tap on the world map: the hit record of the tap (empty when nothing was hit); the
/// returned flag is not read.</summary>
public delegate bool SelectGroundCallBack(RaycastHit hit);
