namespace Vorn.Shell.Audio;

/// <summary>Plays the sound named <paramref name="strName"/>, looping when <paramref name="bLoop"/>; the id of
/// the looping sound (to stop it later), or 0. Runs on the main thread.</summary>
public delegate long SoundPlayActionCallback(string strName, bool bLoop);
