-- The world map's rules: the generated cities and the players' own, resource sites, marches.
return function(game)
	-- The cities are made once, like the board, from their own fixed sequence; a cell already taken is drawn again,
	-- so no two cities share a cell.
	local CITY_COUNT = 36
	local CITY_SPREAD = 12
	local CENTRE = 500
	-- The world's cells run from 1 to WORLD_SIZE along both isometric axes.
	local WORLD_SIZE = 1000
	local city_list

	-- Sites come from a sequence of their own over a slightly wider square, so some lie between the cities and
	-- some beyond them.
	local SITE_COUNT = 30
	local SITE_SPREAD = 14
	local SITE_KINDS = { "food", "wood", "gold" }
	-- What a site of level 1 brings home; a level multiplies it.
	local SITE_AMOUNT = { food = 300, wood = 300, gold = 100 }
	local site_list

	-- Marches are short in the demo: a fixed start-up plus a little per cell of distance, never more than MARCH_MAX.
	local MARCH_BASE = 1500
	local MARCH_PER_CELL = 250
	local MARCH_MAX = 8000
	local MARCH_LIMIT = 2
	-- The marches kept in a player's state besides those still going.
	local MARCH_HISTORY = 10
	-- A city falls to a march when the player's strength (this plus the PvE stages won) reaches its level.
	local BASE_STRENGTH = 2
	local CITY_LOOT_GOLD = 80

	local function lcg(seed)
		return function()
			seed = (seed * 1103515245 + 12345) % 2147483648
			return seed >> 8
		end
	end

	local function make_cities()
		local next_value = lcg(5005)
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
					parts[k] = game.SYLLABLES[next_value() % #game.SYLLABLES + 1]
				end
				local name = table.concat(parts)
				list[#list + 1] = { name = name:sub(1, 1):upper() .. name:sub(2) .. "burg", level = 1 + next_value() % 3, x = x, y = y }
			end
		end
		return list
	end

	local function cities()
		city_list = city_list or make_cities()
		return city_list
	end

	-- The sites avoid the generated cities' cells; the players' cities are placed round the sites (place_city),
	-- and the sites handler still leaves out any site a city stands on, whatever an older database holds.
	local function make_sites()
		local next_value = lcg(7117)
		local taken, list = {}, {}
		for _, c in ipairs(cities()) do
			taken[c.x * 10000 + c.y] = true
		end
		while #list < SITE_COUNT do
			local x = CENTRE - SITE_SPREAD + next_value() % (2 * SITE_SPREAD + 1)
			local y = CENTRE - SITE_SPREAD + next_value() % (2 * SITE_SPREAD + 1)
			local kind = SITE_KINDS[next_value() % #SITE_KINDS + 1]
			local level = 1 + next_value() % 3
			local key = x * 10000 + y
			if not taken[key] then
				taken[key] = true
				list[#list + 1] = { id = #list + 1, kind = kind, level = level, x = x, y = y, amount = SITE_AMOUNT[kind] * level }
			end
		end
		return list
	end

	local function sites()
		site_list = site_list or make_sites()
		return site_list
	end

	local function player_cells()
		local cells = {}
		for _, p in ipairs(db_query("SELECT name, city_x, city_y, pve_stage FROM players")) do
			cells[p.city_x * 10000 + p.city_y] = p
		end
		return cells
	end

	-- A new player's city takes the nearest free cell outward from the centre, on a ring beyond the
	-- generated ones, so the first players see their neighbours from home.
	function game.place_city(name)
		local taken = {}
		for _, c in ipairs(cities()) do
			taken[c.x * 10000 + c.y] = true
		end
		for _, s in ipairs(sites()) do
			taken[s.x * 10000 + s.y] = true
		end
		for key in pairs(player_cells()) do
			taken[key] = true
		end
		for radius = 2, 400 do
			for dx = -radius, radius, 2 do
				for _, dy in ipairs({ -radius, radius }) do
					for _, cell in ipairs({ { CENTRE + dx, CENTRE + dy }, { CENTRE + dy, CENTRE + dx } }) do
						if not taken[cell[1] * 10000 + cell[2]] then
							return cell[1], cell[2]
						end
					end
				end
			end
		end
		error("the world is full")
	end

	table.insert(game.new_player_hooks, function(name, now)
		local p = game.player_row(name)
		game.broadcast("city_added", { city = { name = name, level = 1, x = p.city_x, y = p.city_y, player = true } }, name)
	end)

	function game.handlers.cities(state, args, respond)
		local list = {}
		for i, c in ipairs(cities()) do
			list[i] = c
		end
		for _, p in ipairs(db_query("SELECT name, city_x, city_y FROM players ORDER BY created_at, name")) do
			list[#list + 1] = { name = p.name, level = 1, x = p.city_x, y = p.city_y, player = true }
		end
		respond { cities = list }
	end

	function game.handlers.sites(state, args, respond)
		local held = player_cells()
		local list = {}
		for _, s in ipairs(sites()) do
			if not held[s.x * 10000 + s.y] then
				list[#list + 1] = s
			end
		end
		respond { sites = list }
	end

	db_exec [[CREATE TABLE IF NOT EXISTS marches (
		id INTEGER PRIMARY KEY AUTOINCREMENT,
		player TEXT NOT NULL,
		from_x INTEGER NOT NULL, from_y INTEGER NOT NULL,
		to_x INTEGER NOT NULL, to_y INTEGER NOT NULL,
		start_at INTEGER NOT NULL, arrive_at INTEGER NOT NULL,
		state TEXT NOT NULL, result TEXT NOT NULL DEFAULT '')]]
	db_exec "CREATE INDEX IF NOT EXISTS marches_going ON marches (state, arrive_at)"

	local function march_of(row)
		return {
			id = row.id, from_x = row.from_x, from_y = row.from_y, to_x = row.to_x, to_y = row.to_y,
			start_at = row.start_at, arrive_at = row.arrive_at, state = row.state, result = row.result,
		}
	end

	-- The player's marches still going, then the latest finished ones, oldest first.
	function game.marches(name)
		local list = {}
		for _, row in ipairs(db_query("SELECT * FROM marches WHERE player = $1 AND state = 'going' ORDER BY id", name)) do
			list[#list + 1] = march_of(row)
		end
		local done = db_query("SELECT * FROM marches WHERE player = $1 AND state = 'done' ORDER BY id DESC LIMIT $2", name, MARCH_HISTORY)
		for i = #done, 1, -1 do
			list[#list + 1] = march_of(done[i])
		end
		return list
	end

	local function site_at(x, y)
		for _, s in ipairs(sites()) do
			if s.x == x and s.y == y then
				return s
			end
		end
	end

	local function city_at(x, y)
		for _, c in ipairs(cities()) do
			if c.x == x and c.y == y then
				return c
			end
		end
	end

	-- What a march finds where it arrives: the loot it brings home and the words for it. A city's outcome only
	-- depends on the two sides' standing, so the same march always ends the same way.
	local function outcome(row)
		local x, y = row.to_x, row.to_y
		local player = player_cells()[x * 10000 + y]
		local site = not player and site_at(x, y)
		if site then
			return { [site.kind] = site.amount }, string.format("gathered %d %s", site.amount, site.kind)
		end
		local name, level
		if player then
			name, level = player.name, BASE_STRENGTH + player.pve_stage
		else
			local city = city_at(x, y)
			if city then
				name, level = city.name, city.level
			end
		end
		if not name then
			return {}, "found nothing"
		end
		local me = game.player_row(row.player)
		if BASE_STRENGTH + me.pve_stage >= level then
			local gold = CITY_LOOT_GOLD * level
			return { gold = gold }, string.format("won against %s: %d gold", name, gold)
		end
		return {}, "lost against " .. name
	end

	function game.handlers.march(state, args, respond, id, now)
		assert(state.user, "march before login")
		local x, y = math.tointeger(args.x), math.tointeger(args.y)
		if not x or not y or x < 1 or y < 1 or x > WORLD_SIZE or y > WORLD_SIZE then
			respond { ok = false, error = "not on the map" }
			return
		end
		local me = game.player_row(state.user)
		if me.city_x == x and me.city_y == y then
			respond { ok = false, error = "that is your own city" }
			return
		end
		local going = db_query("SELECT COUNT(*) AS n FROM marches WHERE player = $1 AND state = 'going'", state.user)[1].n
		if going >= MARCH_LIMIT then
			respond { ok = false, error = "busy: " .. MARCH_LIMIT .. " marches out" }
			return
		end
		local distance = math.sqrt((x - me.city_x) ^ 2 + (y - me.city_y) ^ 2)
		local travel = math.min(MARCH_MAX, MARCH_BASE + math.floor(distance * MARCH_PER_CELL))
		db_exec("INSERT INTO marches (player, from_x, from_y, to_x, to_y, start_at, arrive_at, state) VALUES ($1, $2, $3, $4, $5, $6, $7, 'going')",
			state.user, me.city_x, me.city_y, x, y, now, now + travel)
		local row = db_query("SELECT * FROM marches WHERE id = last_insert_rowid()")[1]
		respond { ok = true, march = march_of(row) }
	end

	-- Each arrival is resolved once: its row turns "done" before the loot is paid and the news is sent, and the
	-- owner hears of it if online (otherwise the state shows it at the next login).
	table.insert(game.tickers, function(now)
		for _, row in ipairs(db_query("SELECT * FROM marches WHERE state = 'going' AND arrive_at <= $1 ORDER BY arrive_at, id", now)) do
			local loot, result = outcome(row)
			db_exec("UPDATE marches SET state = 'done', result = $1 WHERE id = $2", result, row.id)
			local resources = game.gain(row.player, loot, now)
			row.state, row.result = "done", result
			game.send(row.player, "march_done", { march = march_of(row), resources = resources })
		end
	end)
end
