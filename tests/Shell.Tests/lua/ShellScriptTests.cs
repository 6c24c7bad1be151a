using System.Text;
using Vorn.Lua;

namespace Vorn.Shell.Tests.Lua;

/// <summary>
/// Runs every lua/scripts/*.lua file in the shell's Lua environment, with a fresh engine, in a table of its own
/// whose globals fall back to the environment's. A file prints one line per check, "ok N - text" or
/// "not ok N - text"; it fails on any "not ok", on a Lua error, or when it prints no "ok" at all.
/// </summary>
public sealed class ShellScriptTests : IDisposable
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "lua", "scripts");

    private readonly LuaTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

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
        LuaEnv env = LuaTestScope.Env;
        var output = new StringBuilder();
        using LuaTable scriptEnv = env.NewTable();
        using (LuaTable meta = env.NewTable())
        {
            meta.Set("__index", env.Globals);
            scriptEnv.SetMetatable(meta);
        }
        using (LuaFunction print = env.CreateFunction(context =>
        {
            for (int i = 1; i <= context.ArgumentCount; i++)
                output.Append(i > 1 ? "\t" : "").Append(context.TryGetString(i, out string? text) ? text : context.TypeOf(i).ToString());
            output.Append('\n');
            return 0;
        }))
        {
            scriptEnv.Set("print", print);
        }
        // Frames are the host's to run: the scripts step the engine through this function.
        using (LuaFunction step = env.CreateFunction(context =>
        {
            _scope.Engine.Step((int)context.CheckInteger(1), context.CheckNumber(2));
            return 0;
        }))
        {
            scriptEnv.Set("step", step);
        }

        try
        {
            env.DoBytes(File.ReadAllBytes(Path.Combine(Folder, file)), "@" + file, scriptEnv);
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
