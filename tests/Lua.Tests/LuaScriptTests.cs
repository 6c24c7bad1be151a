using System.Text;

namespace Vorn.Lua.Tests;

/// <summary>
/// Runs every lua/*.lua file in a fresh environment. A file prints one line per check, "ok N - text" or
/// "not ok N - text"; it fails on any "not ok", on a Lua error, or when it prints no "ok" at all. Files can
/// require each other by module name (the folder is on package.path, with the Lua halves of the C modules) and the project's own C modules
/// ("sproto.core", "crypt", "rapidjson") once libvornluamods.so exports them.
/// </summary>
public sealed class LuaScriptTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "lua");
    private static readonly string LuaLibrary = Path.Combine(AppContext.BaseDirectory, "lualib");
    private static readonly string ModuleLibrary = Path.Combine(AppContext.BaseDirectory, "libvornluamods.so");
    private static readonly string[] ProjectModules = ["sproto.core", "crypt", "rapidjson"];

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (string file in Directory.GetFiles(Folder, "*.lua").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Script_reports_only_ok(string file)
    {
        using var lua = new LuaEnv();
        var output = new StringBuilder();
        lua.RegisterFunction("print", context =>
        {
            for (int i = 1; i <= context.ArgumentCount; i++)
            {
                if (i > 1)
                    output.Append('\t');
                output.Append(context.TryGetString(i, out string? text) ? text : context.TypeOf(i).ToString().ToLowerInvariant());
            }
            output.Append('\n');
            return 0;
        });
        using var package = (LuaTable)lua.GetGlobal("package")!;
        package.Set("path", Path.Combine(Folder, "?.lua") + ";" + Path.Combine(LuaLibrary, "?.lua") + ";" + package.Get("path"));
        if (File.Exists(ModuleLibrary))
        {
            foreach (string module in ProjectModules)
            {
                if (LuaNativeModule.TryFindOpenFunction(ModuleLibrary, module, out nint open))
                    lua.RegisterPreload(module, open);
            }
        }

        string path = Path.Combine(Folder, file);
        try
        {
            lua.DoBytes(File.ReadAllBytes(path), "@" + file);
        }
        catch (LuaException exception)
        {
            Assert.Fail($"{file} failed: {exception.Message}\n{exception.LuaStackTrace}\n--- output ---\n{output}");
        }

        string[] lines = output.ToString().Split('\n');
        Assert.False(lines.Any(l => l.StartsWith("not ok", StringComparison.Ordinal)), $"{file}:\n{output}");
        Assert.True(lines.Any(l => l.StartsWith("ok ", StringComparison.Ordinal)), $"{file} reported nothing:\n{output}");
    }
}
