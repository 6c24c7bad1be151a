using static Vorn.Lua.Tests.Bridge.Fixtures;

namespace Vorn.Lua.Tests.Bridge;

public sealed class BridgeMemoryLimitTests : BridgeHarness
{
    [Fact]
    public void Exported_objects_members_callbacks_and_interfaces_at_every_margin_below_the_limit_fail_in_the_script_only()
    {
        Lua.MemoryLimit = Lua.MemoryBytes + (2 << 20);
        var events = new Events();
        Lua.SetGlobal("ev", events);

        // Fill the heap with exported objects, then give one back at a time, so every step below meets the
        // limit at another point of its making.
        object?[] result = Lua.DoString("""
            local t = {}
            local ok, err = pcall(function() while true do t[#t + 1] = CS.Counter(#t) end end)
            for k = 1, 40 do t[#t] = nil end
            collectgarbage()
            local done = 0
            local function step(i)
              local c = CS.Counter(i)
              pcall(c.Fail, c)
              pcall(function() return c:Describe('x'), c:Sum(1), CS.Counter.Greet(string.rep('a', i)) end)
              pcall(function() ev.onText:Add(function(s) local x = {} return s .. i end) ev:Fire('hi' .. i) end)
              pcall(function() ev:Use({ Greet = function(self, n) return n .. string.rep('g', i) end }) end)
              done = done + 1
            end
            for i = 1, 400 do
              t[#t] = nil
              collectgarbage('step')
              pcall(step, i)
            end
            t = nil
            collectgarbage()
            return ok, err, done
            """, "=edge");
        Lua.FullGc();

        Assert.Equal(false, result[0]);
        Assert.Equal("not enough memory", result[1]);
        Assert.True((long)result[2]! > 0);
        Assert.Equal([7L], Lua.DoString("return CS.Counter(7).Count"));
    }
}
