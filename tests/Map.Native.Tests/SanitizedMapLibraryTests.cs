namespace Vorn.Map.Native.Tests;

/// <summary>
/// The map library's C checks (good texts, every bad-input case, the whole answer block) built under
/// AddressSanitizer, LeakSanitizer and UBSan by native/jsondll/check/run-sanitized.sh, in a process of their
/// own since the sanitiser runtimes cannot live in the .NET process.
/// </summary>
public sealed class SanitizedMapLibraryTests
{
    [Fact]
    public Task Library_checks_are_clean_under_the_sanitisers() =>
        SanitizedScript.RunAsync(
            Path.Combine("native", "jsondll", "check", "run-sanitized.sh"),
            "sanitised map library run",
            "sanitized map library checks passed");
}
