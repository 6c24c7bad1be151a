namespace Vorn.Lua.Tests;

/// <summary>
/// The module test scripts once more, with sproto.core, crypt and rapidjson built under AddressSanitizer,
/// LeakSanitizer and UBSan (native/luamods/check/run-sanitized.sh builds them into a bare Lua host, since
/// the sanitiser runtimes cannot live in the .NET process). A memory fault the plain run survives by luck
/// fails here.
/// </summary>
public sealed class SanitizedModuleTests
{
    [Fact]
    public Task Module_scripts_are_clean_under_the_sanitisers() =>
        SanitizedScript.RunAsync(
            Path.Combine("native", "luamods", "check", "run-sanitized.sh"),
            "sanitised module run",
            "sanitized module tests passed");
}
