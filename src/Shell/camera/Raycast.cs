using Vorn.Engine.Physics;

namespace Vorn.Shell.Cameras;

/// <summary>
/// The scripts' "raycast_fun": a tap hit a hero or a building; the hit record is what the physics ray cast
/// reported about it. Called on the main thread, inside the camera's frame update.
/// </summary>
public delegate void Raycast(RaycastHit hit);
