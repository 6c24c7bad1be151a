-- PvE progress: the stages won and their rewards. The client fights the battle and reports its outcome; the
-- server only lets the stages be won in order and pays each one once.
return function(game)
	local STAGE_COUNT = 10
	-- The reward of stage n is n times this.
	local REWARD = { food = 200, wood = 150, gold = 60 }
	local KINDS = { "food", "wood", "gold" }

	local function describe(loot)
		local parts = {}
		for _, kind in ipairs(KINDS) do
			if (loot[kind] or 0) > 0 then
				parts[#parts + 1] = string.format("%d %s", loot[kind], kind)
			end
		end
		return table.concat(parts, ", ")
	end

	function game.handlers.battle(state, args, respond, id, now)
		assert(state.user, "battle before login")
		local stage = math.tointeger(args.stage)
		local reached = game.player_row(state.user).pve_stage
		if not stage or stage < 1 or stage > STAGE_COUNT then
			respond { ok = false, error = "no such stage", pve_stage = reached }
			return
		end
		if stage > reached + 1 then
			respond { ok = false, error = "stage " .. stage .. " is locked", pve_stage = reached }
			return
		end
		if args.won and stage == reached + 1 then
			local loot = {}
			for _, kind in ipairs(KINDS) do
				loot[kind] = REWARD[kind] * stage
			end
			db_exec("UPDATE players SET pve_stage = $1 WHERE name = $2", stage, state.user)
			local resources = game.gain(state.user, loot, now)
			respond { ok = true, pve_stage = stage, resources = resources, reward = describe(loot) }
			return
		end
		-- A loss, or a stage won before, leaves everything as it was.
		respond { ok = true, pve_stage = reached, resources = game.resources(state.user, now), reward = "" }
	end
end
