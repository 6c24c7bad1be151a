-- The world map's rules: the generated cities and the players' own, resource sites, marches.
return function(game)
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
					parts[k] = game.SYLLABLES[next_value() % #game.SYLLABLES + 1]
				end
				local name = table.concat(parts)
				list[#list + 1] = { name = name:sub(1, 1):upper() .. name:sub(2) .. "burg", level = 1 + next_value() % 3, x = x, y = y }
			end
		end
		return list
	end

	-- A new player's city takes the nearest free cell outward from the centre, on a ring beyond the
	-- generated ones, so the first players see their neighbours from home.
	function game.place_city(name)
		city_list = city_list or make_cities()
		local taken = {}
		for _, c in ipairs(city_list) do
			taken[c.x * 10000 + c.y] = true
		end
		for _, p in ipairs(db_query("SELECT city_x, city_y FROM players")) do
			taken[p.city_x * 10000 + p.city_y] = true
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
		city_list = city_list or make_cities()
		local cities = {}
		for i, c in ipairs(city_list) do
			cities[i] = c
		end
		for _, p in ipairs(db_query("SELECT name, city_x, city_y FROM players ORDER BY created_at, name")) do
			cities[#cities + 1] = { name = p.name, level = 1, x = p.city_x, y = p.city_y, player = true }
		end
		respond { cities = cities }
	end
end
