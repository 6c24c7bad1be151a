-- The demo game server's protocol logic. The host (DemoGameHandler) runs this in its own Lua state on one
-- thread, passes the schema text (and the paths of extra modules, for tests) as the chunk's arguments, and
-- calls on_frame for every frame a client sends; each reply(body) it makes becomes one frame, and the frames
-- of one call are written together. push(session, body) sends a frame to any open session once the call's
-- writes are committed; on_tick(now) runs a few times a second for the timed events. The game's state is in
-- the host's database (db_exec, db_query, db_migrate); each call from the host is one transaction, so a rule
-- that fails halfway leaves nothing written. The game's rules are the server_*.lua modules, each given the
-- shared context below and adding its handlers and ticks to it.

local schema_text, extra_modules = ...
local sproto = require "sproto"

local schema = sproto.parse(schema_text)
local host = schema:host "package"
local request = host:attach(schema)

local MAX_PUSH = 1000
-- 500 entries pack to about 12 KiB, far below the 64 KiB a 2-byte frame length allows.
local LEADERBOARD_SIZE = 10000
local PAGE_SIZE = 500
local sessions = {}
local handlers = {}
local tickers = {}

local function notice(state, text)
	state.seq = state.seq + 1
	reply(request("notice", { text = text, seq = state.seq }))
end

-- What the rule modules share: handlers[name](state, args, respond, id, now) answers a protocol; a ticker
-- function(now) runs on every tick, on its own, so one that fails is undone and logged while the others go
-- on; send(name, proto, args) pushes a server request to the player name's open sessions,
-- broadcast(proto, args, except_name) to every logged-in player but one; atomic(fn, ...) runs fn so that
-- its writes and pushes stay all or none, answering true and fn's results or false and the error.
local game = { handlers = handlers, tickers = tickers, request = request, sessions = sessions, notice = notice, atomic = atomic }

function game.send(name, proto, args)
	local body = request(proto, args)
	for id, state in pairs(sessions) do
		if state.user == name then
			push(id, body)
		end
	end
end

function game.broadcast(proto, args, except_name)
	local body = request(proto, args)
	for id, state in pairs(sessions) do
		if state.user ~= nil and state.user ~= except_name then
			push(id, body)
		end
	end
end

require("server_player")(game)
require("server_city")(game)
require("server_world")(game)
require("server_pve")(game)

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

-- The board is made once, from a fixed linear congruential sequence, so every run and every client sees the
-- same names and scores; scores fall strictly with the rank.
local board
local SYLLABLES = { "ka", "lo", "mi", "ren", "su", "tor", "va", "el", "dun", "ri", "an", "gor" }
game.SYLLABLES = SYLLABLES

local function make_board()
	local seed = 20261224
	local function next_value()
		seed = (seed * 1103515245 + 12345) % 2147483648
		return seed
	end
	local entries = {}
	local score = 5000000
	for rank = 1, LEADERBOARD_SIZE do
		local parts = {}
		for k = 1, 2 + next_value() % 2 do
			parts[k] = SYLLABLES[next_value() % #SYLLABLES + 1]
		end
		local name = table.concat(parts)
		name = name:sub(1, 1):upper() .. name:sub(2) .. string.format("%04d", rank)
		score = score - 1 - next_value() % 400
		entries[rank] = { rank = rank, name = name, score = score }
	end
	return entries
end

function handlers.leaderboard(state, args, respond)
	board = board or make_board()
	local pages = (LEADERBOARD_SIZE + PAGE_SIZE - 1) // PAGE_SIZE
	local page = math.max(0, args.page or 0)
	local entries = {}
	for rank = page * PAGE_SIZE + 1, math.min(LEADERBOARD_SIZE, (page + 1) * PAGE_SIZE) do
		entries[#entries + 1] = board[rank]
	end
	respond { total = LEADERBOARD_SIZE, page = page, pages = pages, entries = entries }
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

function on_tick(now)
	for _, ticker in ipairs(tickers) do
		local ok, err = atomic(ticker, now)
		if not ok then
			log("a ticker failed: " .. tostring(err))
		end
	end
end

-- Last, so that they may replace any handler above.
for _, path in ipairs(extra_modules or {}) do
	assert(loadfile(path))()(game)
end
