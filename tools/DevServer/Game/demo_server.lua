-- The demo game server's protocol logic. The host (DemoGameHandler) runs this in its own Lua state on one
-- thread, passes the schema text as the chunk's argument, and calls on_frame for every frame a client sends;
-- each reply(body) it makes becomes one frame, and the frames of one call are written together.

local schema_text = ...
local sproto = require "sproto"

local schema = sproto.parse(schema_text)
local host = schema:host "package"
local request = host:attach(schema)

local MAX_PUSH = 1000
local sessions = {}

local function notice(state, text)
	state.seq = state.seq + 1
	reply(request("notice", { text = text, seq = state.seq }))
end

local handlers = {}

function handlers.login(state, args, respond, id)
	state.user = args.user or ""
	respond { session_id = id, greeting = "Welcome, " .. state.user .. "!" }
	notice(state, state.user .. " logged in")
end

function handlers.ping(state, args, respond, id, now)
	respond { time = now }
end

function handlers.echo(state, args, respond)
	respond { text = args.text }
end

function handlers.push(state, args, respond)
	local count = math.max(0, math.min(MAX_PUSH, args.count or 0))
	respond { count = count }
	for i = 1, count do
		notice(state, "push " .. i)
	end
end

-- One client frame; id is the session number, now the server's clock in milliseconds.
function on_frame(id, body, now)
	local kind, name, args, responder = host:dispatch(body)
	assert(kind == "REQUEST", "the demo server expects requests only")
	local state = sessions[id]
	if not state then
		state = { seq = 0 }
		sessions[id] = state
	end
	-- A request without a session wants no response.
	local function respond(result)
		if responder then
			reply(responder(result))
		end
	end
	local handler = assert(handlers[name], "the demo server does not serve " .. name)
	handler(state, args or {}, respond, id, now)
end

function on_closed(id)
	sessions[id] = nil
end
