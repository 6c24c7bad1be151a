using Vorn.Shell.Lua;
using Vorn.Shell.Tests.Lua;

namespace Vorn.Shell.Tests.Audio;

/// <summary>The controller as the scripts use it: through the real Lua runtime and the export lists.</summary>
public sealed class AudioControllerScriptTests : IDisposable
{
    private readonly SoundBundle _sound = new();

    public void Dispose()
    {
        LuaTestScope.Env.DoString("sound = nil; played = nil");
        _sound.Dispose();
    }

    [Fact]
    public void Scripts_fill_both_callback_lists_and_play_sounds_by_key()
    {
        _ = LuaEnvSingleton.singleton;
        object?[] results = LuaTestScope.Env.DoString("""
            sound = CS.AudioController.Instance
            played = {}
            sound.onGetSoundPlayPathCallBack:Add(function(key) return "sound/ui/" .. key end)
            sound.onLuaClickSoundPlay:Add(function(key, loop)
              played[#played + 1] = key
              return sound:SoundPlay("sound/ui/" .. key, 0.5, loop, 2)
            end)
            local id = sound:onClickSoundPlay("alarm", true)
            sound:BGMPlay("sound/ui/theme", 0.7)
            sound:SoundStopBySoundEffectId("alarm", id)
            return id, #played, sound.BGMAudioSource.Volume
            """, "=test");
        Assert.Equal(1L, Convert.ToInt64(results[0]));
        Assert.Equal(1L, Convert.ToInt64(results[1]));
        Assert.Equal(0.7, Convert.ToDouble(results[2]), 3);
        Assert.Equal(["LoopSound"], _sound.Children());
        Assert.Equal(0, _sound.Controller.AudioDictionary["sound/ui/alarm"]);
    }
}
