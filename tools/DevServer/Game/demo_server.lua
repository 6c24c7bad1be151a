-- The demo game server's protocol logic. The host (DemoGameHandler) runs this in its own Lua state on one
-- thread, passes the schema text as the chunk's argument, and calls on_frame for every frame a client sends;
-- each reply(body) it makes becomes one frame, and the frames of one call are written together.

local schema_text = ...
local sproto = require "sproto"

local schema = sproto.parse(schema_text)
local host = schema:host "package"
local request = host:attach(schema)

local MAX_PUSH = 1000
-- 500 entries pack to about 12 KiB, far below the 64 KiB a 2-byte frame length allows.
local LEADERBOARD_SIZE = 10000
local PAGE_SIZE = 500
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

-- The board is made once, from a fixed linear congruential sequence, so every run and every client sees the
-- same names and scores; scores fall strictly with the rank.
local board
local SYLLABLES = { "ka", "lo", "mi", "ren", "su", "tor", "va", "el", "dun", "ri", "an", "gor" }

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

-- The cities are made once, like the board, from their own fixed sequence; a cell already taken is drawn again,
-- so no two cities share a cell.
local CITY_COUNT = 36
local CITY_SPREAD = 12
local CENTRE = 500
local city_list

local function make_cities()
	local seed = 5005
	local function next_value()
		seed = (seed * 1103515245 + 12345) % 2147483648
		return seed >> 8
	end
	local taken, list = {}, {}
	while #list < CITY_COUNT do
		local x = CENTRE - CITY_SPREAD + next_value() % (2 * CITY_SPREAD + 1)
		local y = CENTRE - CITY_SPREAD + next_value() % (2 * CITY_SPREAD + 1)
		-- The first stands where the map opens, so the city under the camera is there to tap.
		if #list == 0 then
			x, y = CENTRE, CENTRE
		end
		local key = x * 10000 + y
		if not taken[key] then
			taken[key] = true
			local parts = {}
			for k = 1, 2 do
				parts[k] = SYLLABLES[next_value() % #SYLLABLES + 1]
			end
			local name = table.concat(parts)
			list[#list + 1] = { name = name:sub(1, 1):upper() .. name:sub(2) .. "burg", level = 1 + next_value() % 3, x = x, y = y }
		end
	end
	return list
end

function handlers.cities(state, args, respond)
	city_list = city_list or make_cities()
	respond { cities = city_list }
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
