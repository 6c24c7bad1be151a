-- The checks the Lua test files share: each test prints "ok N - text" or "not ok N - text" (with the failure
-- as a "#" line), and done() prints the plan line "1..N" that the C# runner and a TAP reader expect.
local tap = {}

local count = 0

function tap.deep_equal(a, b)
	if type(a) ~= type(b) then return false end
	if type(a) ~= "table" then
		if type(a) == "number" and math.type(a) ~= math.type(b) then return false end
		return a == b
	end
	for k, v in pairs(a) do if not tap.deep_equal(v, b[k]) then return false end end
	for k in pairs(b) do if a[k] == nil then return false end end
	return true
end

-- A readable form of a value, tables with their keys sorted, for failure messages.
function tap.dump(v)
	if type(v) ~= "table" then return type(v) == "string" and string.format("%q", v) or tostring(v) end
	local keys = {}
	for k in pairs(v) do keys[#keys + 1] = k end
	table.sort(keys, function(x, y) return tostring(x) < tostring(y) end)
	local out = {}
	for _, k in ipairs(keys) do out[#out + 1] = tostring(k) .. "=" .. tap.dump(v[k]) end
	return "{" .. table.concat(out, ",") .. "}"
end

-- Runs one test; a test that returns false fails as well as one that raises.
function tap.test(text, f)
	local okay, err = pcall(f)
	if okay and err == false then okay, err = false, "check failed" end
	count = count + 1
	print((okay and "ok " or "not ok ") .. count .. " - " .. text)
	if not okay then print("# " .. tostring(err):gsub("\n", "\n# ")) end
end

function tap.eq(got, want, what)
	if not tap.deep_equal(got, want) then
		error((what or "value") .. ": got " .. tap.dump(got) .. ", want " .. tap.dump(want), 2)
	end
end

function tap.raises(f, pattern)
	local okay, err = pcall(f)
	if okay then error("expected an error", 2) end
	if pattern and not tostring(err):find(pattern) then error("unexpected error: " .. tostring(err), 2) end
end

function tap.done()
	print("1.." .. count)
end

return tap
