using Vorn.Engine.Objects;

namespace Vorn.Engine.Serialization;

/// <summary>
/// Finds the asset a document refers to, or null when there is none. The shell supplies one that goes through
/// its bundle manager; it runs on the main thread while a template is instantiated or a scene is built.
/// </summary>
public delegate EngineObject? AssetResolver(AssetReference reference);
