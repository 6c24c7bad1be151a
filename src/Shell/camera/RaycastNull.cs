namespace Vorn.Shell.Cameras;

/// <summary>The scripts' "raycastnull_fun": a tap hit nothing. Called on the main thread, inside the camera's frame update.</summary>
public delegate void RaycastNull();
