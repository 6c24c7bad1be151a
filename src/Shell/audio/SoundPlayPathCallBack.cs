namespace Vorn.Shell.Audio;

/// <summary>
/// The scripts' map from a sound key to its sound name, the bundle path ("sound/ui/alarm"); null when the key
/// means nothing. Called on the main thread.
/// </summary>
public delegate string? SoundPlayPathCallBack(string soundKey);
