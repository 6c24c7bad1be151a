namespace Vorn.Engine.Rendering;

/// <summary>A renderer a camera sees, with its distance along the camera's forward axis.</summary>
internal readonly record struct VisibleRenderer(Renderer Renderer, float Distance);
