-- Players: who logs in, where their city stands, what they hold. A player is made at the first login of a
-- name and kept in the database; the resources are stored as amounts at a moment and counted forward from the
-- growth rates whenever they are read, so nothing has to tick for them.
return function(game)
	local handlers = game.handlers
	-- Each rule module may add a function(name, now) here to give a new player its share (buildings, ...).
	game.new_player_hooks = {}

	-- The table's history: a step once shipped stays as it is; a later column is a step appended
	-- (ALTER TABLE players ADD COLUMN ...). The first step tolerates a database made before versions were kept.
	db_migrate("players", {
		[[CREATE TABLE IF NOT EXISTS players (
			name TEXT PRIMARY KEY,
			city_x INTEGER NOT NULL, city_y INTEGER NOT NULL,
			food INTEGER NOT NULL, wood INTEGER NOT NULL, gold INTEGER NOT NULL,
			res_at INTEGER NOT NULL,
			pve_stage INTEGER NOT NULL DEFAULT 0,
			created_at INTEGER NOT NULL)]],
	})

	local START = { food = 500, wood = 500, gold = 200 }
	-- What grows without any building; the city module adds its buildings' share (game.rates).
	local BASE_RATE = { food = 600, wood = 600, gold = 120 }
	local KINDS = { "food", "wood", "gold" }
	local HOUR = 3600 * 1000

	local function row(name)
		return db_query("SELECT * FROM players WHERE name = $1", name)[1]
	end

	-- Growth per hour of each resource for the player name.
	function game.rates(name)
		local rates = { food = BASE_RATE.food, wood = BASE_RATE.wood, gold = BASE_RATE.gold }
		if game.building_rates then
			for kind, extra in pairs(game.building_rates(name)) do
				rates[kind] = rates[kind] + extra
			end
		end
		return rates
	end

	-- The player's resources at now, in the protocol's shape.
	function game.resources(name, now)
		local p = assert(row(name), "no player " .. tostring(name))
		local rates = game.rates(name)
		local r = { at = now }
		for _, kind in ipairs(KINDS) do
			r[kind] = p[kind] + (now - p.res_at) * rates[kind] // HOUR
			r[kind .. "_rate"] = rates[kind]
		end
		return r
	end

	-- Counts the growth in up to now and stores it, so that a change of rate starts from the right amounts.
	function game.settle(name, now)
		local r = game.resources(name, now)
		db_exec("UPDATE players SET food = $1, wood = $2, gold = $3, res_at = $4 WHERE name = $5", r.food, r.wood, r.gold, now, name)
		return r
	end

	-- Adds (or, with negative amounts, takes) resources; refuses with a reason when one would fall below 0.
	function game.pay(name, cost, now)
		local r = game.settle(name, now)
		for _, kind in ipairs(KINDS) do
			if r[kind] - (cost[kind] or 0) < 0 then
				return false, "not enough " .. kind
			end
		end
		for _, kind in ipairs(KINDS) do
			r[kind] = r[kind] - (cost[kind] or 0)
		end
		db_exec("UPDATE players SET food = $1, wood = $2, gold = $3 WHERE name = $4", r.food, r.wood, r.gold, name)
		return true, r
	end

	function game.gain(name, loot, now)
		local cost = {}
		for kind, amount in pairs(loot) do
			cost[kind] = -amount
		end
		local _, r = game.pay(name, cost, now)
		return r
	end

	-- Everything kept of the player name, in the protocol's shape.
	function game.player(name, now)
		local p = assert(row(name), "no player " .. tostring(name))
		return {
			name = p.name,
			city_x = p.city_x,
			city_y = p.city_y,
			resources = game.resources(name, now),
			buildings = game.buildings and game.buildings(name) or {},
			marches = game.marches and game.marches(name) or {},
			pve_stage = p.pve_stage,
		}
	end

	function game.player_row(name)
		return row(name)
	end

	-- A name is what the player typed: kept to a sane length and never empty.
	local function clean(user)
		user = tostring(user or ""):gsub("[%c]", ""):sub(1, 24)
		if user:match("^%s*$") then
			user = "player"
		end
		return user
	end

	function handlers.login(state, args, respond, id, now)
		local name = clean(args.user)
		local fresh = row(name) == nil
		if fresh then
			local x, y = 500, 500
			if game.place_city then
				x, y = game.place_city(name)
			end
			db_exec("INSERT INTO players (name, city_x, city_y, food, wood, gold, res_at, created_at) VALUES ($1, $2, $3, $4, $5, $6, $7, $7)",
				name, x, y, START.food, START.wood, START.gold, now)
			for _, hook in ipairs(game.new_player_hooks) do
				hook(name, now)
			end
		end
		state.user = name
		respond { session_id = id, greeting = (fresh and "Welcome, " or "Welcome back, ") .. name .. "!", player = game.player(name, now), now = now }
		game.notice(state, name .. " logged in")
	end

	function handlers.state(state, args, respond, id, now)
		assert(state.user, "state before login")
		respond { player = game.player(state.user, now), now = now }
	end
end
