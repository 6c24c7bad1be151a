-- The city's rules: buildings, their upgrades and speed-ups, building new ones, and the growth they add.
-- An upgrade is one row's done_at: the ticker ends it once the clock has passed it, so an upgrade that ran
-- out while the server was down ends at the first tick after the restart.
return function(game)
	local handlers = game.handlers

	db_exec [[CREATE TABLE IF NOT EXISTS buildings (
		id INTEGER PRIMARY KEY AUTOINCREMENT,
		player TEXT NOT NULL,
		kind TEXT NOT NULL,
		level INTEGER NOT NULL,
		x INTEGER NOT NULL, y INTEGER NOT NULL,
		done_at INTEGER NOT NULL DEFAULT 0)]]
	db_exec "CREATE INDEX IF NOT EXISTS buildings_player ON buildings (player)"
	db_exec "CREATE INDEX IF NOT EXISTS buildings_done ON buildings (done_at)"

	-- Per kind: the side of its square (hundredths of a city unit), what one level of it adds to an hour's
	-- growth, and the cost of its first level; level n costs n times that. Only the kinds with "build" may be
	-- placed by a player; the others come with the city.
	local KINDS = {
		hall = { size = 300, cost = { food = 150, wood = 150, gold = 40 } },
		farm = { size = 240, rate = { food = 3600 }, cost = { food = 40, wood = 80 }, build = true },
		mill = { size = 220, rate = { wood = 3600 }, cost = { food = 80, wood = 40 }, build = true },
		mine = { size = 220, rate = { gold = 1200 }, cost = { food = 80, wood = 80 }, build = true },
		barracks = { size = 260, cost = { food = 120, wood = 100, gold = 20 } },
		tower = { size = 180, cost = { wood = 120, gold = 30 }, build = true },
		hut = { size = 140, cost = { wood = 60 }, build = true },
	}
	game.BUILDING_KINDS = KINDS

	-- The city's ground (the client draws the same box): a building stands wholly on it.
	local GROUND = { x0 = -400, x1 = 2200, y0 = -1700, y1 = 300 }

	-- Seconds per level of an upgrade: short, so that the demo is played in minutes.
	local SECONDS_PER_LEVEL = 10
	-- Upgrades (and new buildings) running at once in one city.
	local MAX_RUNNING = 2

	-- Where a new city's buildings stand: the spots of the client's city layout.
	local START = {
		{ kind = "hall", x = 900, y = -600 },
		{ kind = "farm", x = 200, y = -1200 },
		{ kind = "mill", x = 300, y = -300 },
		{ kind = "mine", x = 900, y = -1300 },
		{ kind = "barracks", x = 1500, y = -1200 },
		{ kind = "tower", x = 1700, y = -200 },
	}

	-- The three houses every city shows for its look (the client's lightmapped template): nothing is built on them.
	local HOUSES = { { x = 1350, y = -800 }, { x = 1700, y = -650 }, { x = 2000, y = -1450 } }
	local HOUSE_SIZE = 200

	local function shape(row)
		return { id = row.id, kind = row.kind, level = row.level, x = row.x, y = row.y, done_at = row.done_at }
	end

	local function one(id)
		return db_query("SELECT * FROM buildings WHERE id = $1", id)[1]
	end

	function game.buildings(name)
		local list = {}
		for i, row in ipairs(db_query("SELECT * FROM buildings WHERE player = $1 ORDER BY id", name)) do
			list[i] = shape(row)
		end
		return list
	end

	-- What the player's buildings add to an hour's growth; a building being upgraded yields at its current level.
	function game.building_rates(name)
		local rates = {}
		for _, row in ipairs(db_query("SELECT kind, level FROM buildings WHERE player = $1", name)) do
			local rate = KINDS[row.kind] and KINDS[row.kind].rate
			for resource, per_level in pairs(rate or {}) do
				rates[resource] = (rates[resource] or 0) + per_level * row.level
			end
		end
		return rates
	end

	-- The cost of taking a building of kind to level.
	function game.building_cost(kind, level)
		local cost = {}
		for resource, amount in pairs(KINDS[kind].cost) do
			cost[resource] = amount * level
		end
		return cost
	end

	local function duration(level)
		return SECONDS_PER_LEVEL * 1000 * level
	end

	local function running(name)
		return db_query("SELECT COUNT(*) AS n FROM buildings WHERE player = $1 AND done_at > 0", name)[1].n
	end

	-- What a square of kind at x, y would overlap ("house" or the building's kind), or nil when the spot is free.
	local function overlapping(name, kind, x, y)
		local size = KINDS[kind].size
		local function hits(other_x, other_y, other_size)
			local reach = (size + other_size) / 2
			return math.abs(other_x - x) < reach and math.abs(other_y - y) < reach
		end
		for _, house in ipairs(HOUSES) do
			if hits(house.x, house.y, HOUSE_SIZE) then
				return "house"
			end
		end
		for _, row in ipairs(db_query("SELECT kind, x, y FROM buildings WHERE player = $1 ORDER BY id", name)) do
			if hits(row.x, row.y, KINDS[row.kind].size) then
				return row.kind
			end
		end
		return nil
	end

	local function on_ground(kind, x, y)
		local half = KINDS[kind].size / 2
		return x - half >= GROUND.x0 and x + half <= GROUND.x1 and y - half >= GROUND.y0 and y + half <= GROUND.y1
	end

	table.insert(game.new_player_hooks, function(name, now)
		for _, b in ipairs(START) do
			db_exec("INSERT INTO buildings (player, kind, level, x, y, done_at) VALUES ($1, $2, 1, $3, $4, 0)", name, b.kind, b.x, b.y)
		end
	end)

	-- The player's own building id, or nil and the reason.
	local function owned(state, id)
		if state.user == nil then
			return nil, "not logged in"
		end
		local row = math.type(id) == "integer" and one(id) or nil
		if row == nil or row.player ~= state.user then
			return nil, "no such building"
		end
		return row
	end

	function handlers.upgrade(state, args, respond, id, now)
		local row, err = owned(state, args.id)
		if row == nil then
			return respond { ok = false, error = err }
		end
		if row.done_at > 0 or running(state.user) >= MAX_RUNNING then
			return respond { ok = false, error = "busy" }
		end
		local paid, resources = game.pay(state.user, game.building_cost(row.kind, row.level + 1), now)
		if not paid then
			return respond { ok = false, error = resources }
		end
		row.done_at = now + duration(row.level + 1)
		db_exec("UPDATE buildings SET done_at = $1 WHERE id = $2", row.done_at, row.id)
		respond { ok = true, building = shape(row), resources = resources }
	end

	-- The upgrade's end moves closer; one that has run out ends at the next tick, which pushes building_done
	-- after this answer.
	function handlers.speedup(state, args, respond, id, now)
		local row, err = owned(state, args.id)
		if row == nil then
			return respond { ok = false, error = err }
		end
		if row.done_at == 0 then
			return respond { ok = false, error = "not upgrading" }
		end
		local seconds = args.seconds or 0
		if math.type(seconds) ~= "integer" or seconds < 0 then
			return respond { ok = false, error = "bad seconds" }
		end
		local done_at = seconds == 0 and now or math.max(now, row.done_at - seconds * 1000)
		row.done_at = done_at
		db_exec("UPDATE buildings SET done_at = $1 WHERE id = $2", done_at, row.id)
		respond { ok = true, building = shape(row) }
	end

	function handlers.build(state, args, respond, id, now)
		if state.user == nil then
			return respond { ok = false, error = "not logged in" }
		end
		local kind, x, y = args.kind, args.x, args.y
		if KINDS[kind] == nil or not KINDS[kind].build then
			return respond { ok = false, error = "cannot build " .. tostring(kind) }
		end
		if math.type(x) ~= "integer" or math.type(y) ~= "integer" or not on_ground(kind, x, y) then
			return respond { ok = false, error = "outside the city" }
		end
		local other = overlapping(state.user, kind, x, y)
		if other ~= nil then
			return respond { ok = false, error = "overlaps the " .. other }
		end
		if running(state.user) >= MAX_RUNNING then
			return respond { ok = false, error = "busy" }
		end
		local paid, resources = game.pay(state.user, game.building_cost(kind, 1), now)
		if not paid then
			return respond { ok = false, error = resources }
		end
		local done_at = now + duration(1)
		db_exec("INSERT INTO buildings (player, kind, level, x, y, done_at) VALUES ($1, $2, 0, $3, $4, $5)", state.user, kind, x, y, done_at)
		local row = db_query("SELECT * FROM buildings WHERE id = last_insert_rowid()")[1]
		respond { ok = true, building = shape(row), resources = resources }
	end

	-- Ends every upgrade whose time has come. The growth up to now is counted at the old rate before the level
	-- (and with it the rate) changes.
	table.insert(game.tickers, function(now)
		for _, row in ipairs(db_query("SELECT * FROM buildings WHERE done_at > 0 AND done_at <= $1 ORDER BY done_at, id", now)) do
			game.settle(row.player, now)
			row.level = row.level + 1
			row.done_at = 0
			db_exec("UPDATE buildings SET level = $1, done_at = 0 WHERE id = $2", row.level, row.id)
			game.send(row.player, "building_done", { building = shape(row), resources = game.resources(row.player, now) })
		end
	end)
end
