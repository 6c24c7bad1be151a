using Vorn.Engine.Physics;

namespace Vorn.Shell.Lua;

// Kept beside the export lists: a shell namespace named Camera would hide the engine's Camera kind.

/// <summary>Asked by the world-map camera whether a tap's hit on the ground selects it; true when it does.
/// Runs on the main thread in the camera's step.</summary>
public delegate bool SelectGroundCallBack(RaycastHit hit);
