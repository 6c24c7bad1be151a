namespace Vorn.Shell.Core;

/// <summary>The one value shared between the shell and the scripts that is not tied to an object.</summary>
public static class SharedDefine
{
    /// <summary>
    /// Web address of the game's store page; read and written by the scripts (main thread). The value here is
    /// only the built-in fallback: the update manager replaces it with the <c>appUrl</c> of the matching entry
    /// of the content server's version configuration as soon as that has been read, so the real address is
    /// configured on the content server, not in the build.
    /// </summary>
    public static string AppURL = "https://play.google.com/store/apps/details?id=com.brenlo.vorn_exchange";
}
