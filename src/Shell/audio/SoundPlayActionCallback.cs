namespace Vorn.Shell.Audio;

/// <summary>
/// The scripts' player of a sound key: plays the sound the key means, looping or once, and answers its looping
/// effect id (-1 for a one-shot). Called on the main thread.
/// </summary>
public delegate long SoundPlayActionCallback(string soundKey, bool loop);
