using System.Collections;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Lua.Bridge;
using static Vorn.Lua.Tests.Bridge.Fixtures;

namespace Vorn.Lua.Tests.Bridge;

/// <summary>An engine, a Lua environment and a bridge exporting the fixtures; the base of the bridge tests.</summary>
public abstract class BridgeHarness : IDisposable
{
    protected BridgeHarness()
    {
        Configuration = new LuaExportConfiguration()
            .Export(typeof(Counter), typeof(SpecialCounter), typeof(Offsets), typeof(Events), typeof(Mode),
                typeof(FixtureExtension), typeof(GameObject), typeof(Transform), typeof(EngineObject), typeof(Mover),
                typeof(Clipboard), typeof(Basket))
            .AllowCallbacks(typeof(TextCallback), typeof(Check), typeof(IEnumerator))
            .Hide("Vorn.Lua.Tests.Bridge.Fixtures+Offsets", "GetOffset", "System.Int32");
        Bridge = new LuaBridge(Lua, Configuration);
        Bridge.RegisterInterface<IGreeter>(table => new TableGreeter(table));
    }

    protected TestEngine Engine { get; } = new();

    protected LuaEnv Lua { get; } = new();

    protected LuaExportConfiguration Configuration { get; }

    protected LuaBridge Bridge { get; }

    protected object? Run(string chunk) => Lua.DoString(chunk, "test") is [var first, ..] ? first : null;

    /// <summary>The message of the error <paramref name="chunk"/> raises, caught in Lua by pcall.</summary>
    protected string Fails(string chunk)
    {
        object?[] result = Lua.DoString($"return pcall(function() {chunk} end)", "test");
        Assert.Equal(false, result[0]);
        return (string)result[1]!;
    }

    public virtual void Dispose()
    {
        Lua.Dispose();
        Engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
