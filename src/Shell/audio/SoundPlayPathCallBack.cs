namespace Vorn.Shell.Audio;

/// <summary>The sound file path for the sound key <paramref name="strKey"/>. Runs on the main thread.</summary>
public delegate string SoundPlayPathCallBack(string strKey);
