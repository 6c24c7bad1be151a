using Vorn.DevServer.Game;
using Vorn.Lua;

namespace Vorn.Shell.Tests.Net;

public sealed class LoginScriptTests : IDisposable
{
    private readonly ScriptedGate _gate = new();

    public void Dispose()
    {
        _gate.Lua.DoString("login, outcome, demo_log = nil, nil, nil");
        _gate.Dispose();
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("::1")]
    [InlineData("300.1.2.3")]
    public void An_address_that_is_not_numeric_IPv4_fails_the_scripts_call(string ip)
    {
        _gate.Lua.SetGlobal("login", _gate.Login);

        object?[] result = _gate.Lua.DoString(
            $"local ok, err = pcall(login.EnterGameServer, login, '{ip}', 4000, 1) return ok, tostring(err)", "=test");

        Assert.Equal(false, result[0]);
        Assert.Contains("numeric IPv4", (string)result[1]!);
        _gate.Settle(2);
        Assert.Empty(_gate.Calls);
    }

    [Fact]
    public void A_LoginManager_made_by_a_script_closes_as_a_no_op_and_refuses_to_connect_in_one_line()
    {
        object?[] result = _gate.Lua.DoString("""
            local manager = CS.LoginManager.New()
            manager:closeSocket()
            manager:SendToGS("x")
            local ok, err = pcall(manager.EnterGameServer, manager, "127.0.0.1", 4000, 1)
            return ok, tostring(err)
            """, "=test");

        Assert.Equal(false, result[0]);
        string error = (string)result[1]!;
        Assert.Contains("This LoginManager is not on a scene object, so it cannot connect: use LoginManager.Instance.", error);
        Assert.DoesNotContain("NullReference", error);
        Assert.DoesNotContain("\n", error);
    }

    [Fact]
    public async Task A_script_logs_in_to_the_demo_server_with_sproto_and_hears_the_greeting_and_pushed_notices()
    {
        using var handler = new DemoGameHandler();
        await using var server = await GameServer.StartAsync(new GameServerOptions { Handler = handler });
        LuaEnv lua = _gate.Lua;
        lua.SetGlobal("login", _gate.Login);

        lua.DoString("""
            local schema_text, port = ...
            local sproto = require "sproto"
            local schema = sproto.parse(schema_text)
            local host = schema:host "package"
            local request = host:attach(schema)
            demo_log = {}

            local function send(name, args, session)
                -- The scripts frame their own messages: a 2-byte big-endian length, then the package.
                login:SendToGS(string.pack(">s2", request(name, args, session)))
            end

            function ConnectReturnMgs(code, nType)
                demo_log[#demo_log + 1] = "connect " .. code .. " " .. nType
                if code == 6 then send("login", { user = "ann" }, 1) end
            end

            function dispatch_message(msg)
                local kind, what, args = host:dispatch(msg)
                if kind == "RESPONSE" and what == 1 then
                    demo_log[#demo_log + 1] = args.greeting .. " #" .. args.session_id
                    send("push", { count = 2 }, 2)
                elseif kind == "RESPONSE" then
                    demo_log[#demo_log + 1] = "pushing " .. args.count
                else
                    demo_log[#demo_log + 1] = what .. " " .. args.seq .. " " .. args.text
                end
            end

            function sendMsgErrorReturn(code)
                demo_log[#demo_log + 1] = "error " .. code
            end

            login:EnterGameServer("127.0.0.1", port, 3)
            """.Replace("local schema_text, port = ...", $"local schema_text, port = [==[{File.ReadAllText(DemoGameHandler.SchemaPath)}]==], {server.Port}"), "=demo");
        _gate.StepUntil(() => Log(lua).Length >= 6, "the conversation");
        _gate.Settle();

        Assert.Equal(
            ["connect 6 3", "Welcome, ann! #1", "notice 1 ann logged in", "pushing 2", "notice 2 push 1", "notice 3 push 2"],
            Log(lua));
    }

    private static string[] Log(LuaEnv lua) =>
        ((string)lua.DoString("return table.concat(demo_log, '\\n')", "=log")[0]!).Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
