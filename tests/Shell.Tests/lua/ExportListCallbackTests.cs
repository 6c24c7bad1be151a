using Vorn.Engine.Animation;
using Vorn.Engine.Physics;
using Vorn.Engine.Tweening;
using Vorn.Engine.Video;
using Vorn.Lua;
using Vorn.Lua.Bridge;
using Vorn.Shell.Audio;
using Vorn.Shell.Cameras;
using Vorn.Shell.Lua;

namespace Vorn.Shell.Tests.Lua;

/// <summary>The callback shapes of the export lists, filled with Lua functions through a bridge made of the
/// real lists (plus a holder to put them in).</summary>
public sealed class ExportListCallbackTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LuaEnv _lua = new();
    private readonly Holder _holder = new();

    public ExportListCallbackTests()
    {
        _ = new LuaBridge(_lua, LuaExportLists.Build().Export(typeof(Holder)));
        _lua.SetGlobal("holder", _holder);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Lua_functions_fill_the_listed_callback_shapes_and_answer_through_them()
    {
        _lua.DoString("""
            holder.ground = function(hit) return hit.Distance > 1 end
            holder.play = function(name, loop) return loop and #name or 0 end
            holder.path = function(key) return "Sound/" .. key .. ".ogg" end
            holder.tween = function() seen = (seen or "") .. "tween " end
            holder.entry = function(entry, name) seen = (seen or "") .. name .. " " end
            holder.video = function(player) seen = (seen or "") .. "video " end
            """, "=test");

        Assert.False(_holder.ground!(default));
        Assert.Equal(5L, _holder.play!("click", true));
        Assert.Equal(0L, _holder.play!("click", false));
        Assert.Equal("Sound/win.ogg", _holder.path!("win"));
        _holder.tween!();
        _holder.entry!(null!, "hit");
        _holder.video!(null!);
        Assert.Equal("tween hit video ", _lua.Globals.Get("seen"));
    }

    [Fact]
    public void A_shape_the_lists_do_not_name_is_refused()
    {
        object?[] result = _lua.DoString("return pcall(function() holder.other = function() end end)", "=test");
        Assert.Equal(false, result[0]);
        Assert.Contains("not one of the exported callback types", (string)result[1]!, StringComparison.Ordinal);
    }

    public sealed class Holder
    {
        public SelectGroundCallBack? ground;
        public SoundPlayActionCallback? play;
        public SoundPlayPathCallBack? path;
        public TweenCallback? tween;
        public TrackEntryEventDelegate? entry;
        public VideoPlayerEventHandler? video;
        public Func<int, int>? other;
    }
}
