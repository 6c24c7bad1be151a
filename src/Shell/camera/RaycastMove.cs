namespace Vorn.Shell.Cameras;

/// <summary>
/// The scripts' "raycastmove_fun": once a frame, after every frame update, while an object is dragged in from
/// the UI. Called on the main thread.
/// </summary>
public delegate void RaycastMove();
