-- rapidjson: the documented API examples, RFC 8259 texts, numbers, strings, options, files and
-- refusals of malformed or too deeply nested input.
-- The runner preloads the module; standalone, VORN_LUAMODS names the library file.

local lib = rawget(_G, "VORN_LUAMODS") or os.getenv("VORN_LUAMODS")
if lib then
	package.preload["rapidjson"] = package.preload["rapidjson"] or assert(package.loadlib(lib, "luaopen_rapidjson"))
end
local json = require "rapidjson"

local tap = require "lib.tap"
local test, eq, raises, deep_equal, dump = tap.test, tap.eq, tap.raises, tap.deep_equal, tap.dump

local sorted = { sort_keys = true }

test("documented encode examples", function()
	eq(json.encode({}), "{}")
	eq(json.encode(json.object()), "{}")
	eq(json.encode(json.array()), "[]")
	eq(json.encode(setmetatable({}, { __jsontype = "object" })), "{}")
	eq(json.encode(setmetatable({}, { __jsontype = "array" })), "[]")
	eq(json.encode(true), "true")
	eq(json.encode(json.null), "null")
	eq(json.encode(123), "123")
	eq(json.encode({ true, false }), "[true,false]")
	eq(json.encode({ a = true, b = false }, sorted), '{"a":true,"b":false}')
	eq(json.encode({ json.null }), "[null]")
	eq(json.decode("[null]")[1], json.null)
	eq(type(json.null), "function", "null is a function")
	eq(json._NAME, "rapidjson")
end)

test("RFC 8259 example object", function()
	local text = [[
{
  "Image": {
    "Width":  800,
    "Height": 600,
    "Title":  "View from 15th Floor",
    "Thumbnail": {
      "Url":    "http://www.example.com/image/481989943",
      "Height": 125,
      "Width":  100
    },
    "Animated" : false,
    "IDs": [116, 943, 234, 38793]
  }
}]]
	local v = json.decode(text)
	eq(v.Image.Width, 800)
	eq(v.Image.Thumbnail.Url, "http://www.example.com/image/481989943")
	eq(v.Image.Animated, false)
	eq(v.Image.IDs, { 116, 943, 234, 38793 })
	eq(json.decode(json.encode(v)), v, "round trip")
end)

test("RFC 8259 example array and scalar texts", function()
	local v = json.decode([==[
[
  {
     "precision": "zip",
     "Latitude":  37.7668,
     "Longitude": -122.3959,
     "Address":   "",
     "City":      "SAN FRANCISCO",
     "State":     "CA",
     "Zip":       "94107",
     "Country":   "US"
  },
  {
     "precision": "zip",
     "Latitude":  37.371991,
     "Longitude": -122.026020,
     "Address":   "",
     "City":      "SUNNYVALE",
     "State":     "CA",
     "Zip":       "94085",
     "Country":   "US"
  }
]]==])
	eq(#v, 2)
	eq(v[2].Longitude, -122.026020)
	eq(v[1].Latitude, 37.7668)
	eq(json.decode('"Hello world!"'), "Hello world!")
	eq(json.decode("42"), 42)
	eq(json.decode(" true "), true)
end)

test("pretty output, sorted keys and empty tables as arrays", function()
	eq(json.encode({ b = { 1, 2 }, a = { c = {} } }, { pretty = true, sort_keys = true }),
		'{\n    "a": {\n        "c": {}\n    },\n    "b": [\n        1,\n        2\n    ]\n}')
	eq(json.encode({ x = {} }, { empty_table_as_array = true }), '{"x":[]}')
	eq(json.encode({ x = json.object() }, { empty_table_as_array = true }), '{"x":{}}', "marked object stays")
	local keys = {}
	for i = 1, 50 do keys["k" .. i] = i end
	local text = json.encode(keys, sorted)
	local last
	for k in text:gmatch('"(k%d+)"') do
		if last then eq(last < k, true, "ascending keys") end
		last = k
	end
end)

test("tables with a length are arrays; other keys of objects are skipped", function()
	eq(json.encode({ 1, 2, 3 }), "[1,2,3]")
	eq(json.encode({ [true] = 1, [2.5] = 2, a = 3 }), '{"a":3}')
	eq(json.encode(setmetatable({ 1, 2 }, { __jsontype = "object" })), "{}")
	eq(json.encode(setmetatable({ a = 1 }, { __jsontype = "array" })), "[]")
end)

test("integers stay integers, floats keep full precision", function()
	for _, v in ipairs({ 0, -1, math.maxinteger, math.mininteger, 0.1, 1 / 3, 1e-300, 2 ^ -1074, -123456789.123,
		1e22, 2 ^ 63, -2.5e-7, 123456.789e3 + 0.5 }) do
		local back = json.decode(json.encode(v))
		eq(back, v, tostring(v))
		eq(math.type(back), math.type(v), "kind of " .. tostring(v))
	end
	eq(math.type(json.decode("1e2")), "float")
	eq(json.decode("9223372036854775808"), 9223372036854775808.0, "beyond 64 bits")
	eq(json.decode("-0.5E-1"), -0.05)
end)

-- The binding's own encode examples: a float with an integral value is written as that integer.
test("numbers are written as the binding writes them", function()
	eq(json.encode({ 1000, -1000, 23.4, -23.4, 1.99e3, -100E5, -100e-5, 100e5, 1.99E3, -1.99e-3, -1.99e3, 1E20 }),
		"[1000,-1000,23.4,-23.4,1990,-10000000,-0.001,10000000,1990,-0.00199,-1990,100000000000000000000.0]")
	eq(json.encode({ 2.3456789012e76 }), "[2.3456789012e76]")
	local cases = {
		{ 1.0, "1" }, { -0.0, "0" }, { 12.34, "12.34" }, { 0.1, "0.1" }, { 1e21, "1e21" }, { 1.5e300, "1.5e300" },
		{ 1e-6, "0.000001" }, { 1e-7, "1e-7" }, { 1.25e-7, "1.25e-7" }, { 2 ^ 63, "9223372036854776000.0" },
		{ -2 ^ 63, "-9223372036854775808" }, { 2 ^ -1074, "5e-324" }, { 123456789012345680000.0, "123456789012345680000.0" },
	}
	for _, c in ipairs(cases) do
		eq(json.encode(c[1]), c[2], string.format("%.17g", c[1]))
	end
end)

test("values JSON cannot hold raise", function()
	for _, v in ipairs({ 0 / 0, math.huge, -math.huge, print, coroutine.create(print), { f = print }, io.stdout,
		{ 1, { io.stdout } } }) do
		raises(function() json.encode(v) end)
	end
	raises(function() json.encode(print) end, "function")
	raises(function() json.encode(coroutine.create(print)) end, "thread")
	raises(function() json.encode({ a = io.stdout }) end, "userdata")
end)

test("max_depth bounds the nesting, 128 by default", function()
	local a = { b = { c = { e = {} } } }
	raises(function() json.encode(a, { max_depth = 2 }) end, "deep")
	eq(json.encode(a, { max_depth = 4, sort_keys = true }), '{"b":{"c":{"e":{}}}}')
	raises(function() json.encode(a, { max_depth = 3 }) end, "deep")
	local function nest(n)
		local t = {}
		for _ = 2, n do t = { t } end
		return t
	end
	eq(type(json.encode(nest(128))), "string", "128 levels")
	raises(function() json.encode(nest(129)) end, "deep")
	raises(function() json.encode({}, { max_depth = 0 }) end, "deep")
	raises(function() json.encode(nest(5000), { max_depth = 1e9 }) end, "deep")
end)

test("strings: escapes out, UTF-8 through, escapes in", function()
	eq(json.encode('a"b\\c/\b\f\n\r\t'), '"a\\"b\\\\c/\\b\\f\\n\\r\\t"')
	eq(json.encode("\0\1\31\127"), '"\\u0000\\u0001\\u001F\127"')
	eq(json.encode("h\xc3\xa9 \xf0\x9f\x98\x80"), '"h\xc3\xa9 \xf0\x9f\x98\x80"')
	eq(json.decode('"\\u0041\\u00e9\\u4e2d\\ud83d\\ude00\\/"'), "A\xc3\xa9\xe4\xb8\xad\xf0\x9f\x98\x80/")
	local all = {}
	for i = 0, 255 do all[#all + 1] = string.char(i) end
	all = table.concat(all)
	eq(json.decode(json.encode(all)), all, "every byte")
	eq(json.decode('"a\\u0000b"'), "a\0b")
end)

test("malformed texts give nil and a message, never an error", function()
	local bad = { "", " ", "[", "{", "[1,]", '{"a"}', '{"a":}', "{a:1}", "tru", "nul", "01", "1.", ".5", "-",
		"1e", '"abc', '"\\x"', '"\\u12"', '"\\u12G4"', '"\1"', "[1 2]", '{"a":1,}', "1 2", '"\\ud800"',
		'"\\ud800\\u0041"', '"\\udc00"', "NaN", "Infinity", "'a'", "[1]]", "1e400", "\0", "+1" }
	for _, text in ipairs(bad) do
		local okay, v, err = pcall(json.decode, text)
		eq(okay, true, "raised for " .. text)
		eq(v, nil, "value for " .. text)
		eq(type(err) == "string" and err:find("offset") ~= nil, true, "message for " .. text)
	end
end)

test("nesting is limited both ways instead of exhausting the stack", function()
	local v, err = json.decode(string.rep("[", 100000))
	eq(v, nil)
	eq(err:find("deep") ~= nil, true, "message")
	eq(json.decode(string.rep('{"a":', 100000) .. "1" .. string.rep("}", 100000)), nil, "objects")
	local ok500 = json.decode(string.rep("[", 500) .. string.rep("]", 500))
	eq(type(ok500), "table", "500 levels")
	local deep = {}
	local c = deep
	for _ = 1, 1000 do c[1] = {}; c = c[1] end
	raises(function() json.encode(deep) end, "deep")
	local cycle = {}
	cycle.self = cycle
	raises(function() json.encode(cycle) end, "cycle")
	raises(function() json.encode({ { cycle } }) end, "cycle")
end)

test("decoded arrays and objects keep their kind when empty", function()
	local v = json.decode('{"list":[],"map":{}}')
	eq(json.encode(v, sorted), '{"list":[],"map":{}}')
	eq(json.encode(v, { sort_keys = true, empty_table_as_array = true }), '{"list":[],"map":{}}')
end)

test("object() and array() re-mark tables without touching shared markers", function()
	local v = json.decode("[[],[]]")
	json.object(v[1])
	eq(json.encode(v[1]), "{}", "re-marked")
	eq(json.encode(v[2]), "[]", "sibling unchanged")
	local mt = { __index = {} }
	local t = json.array(setmetatable({}, mt))
	eq(getmetatable(t), mt, "own metatable kept")
	eq(mt.__jsontype, "array")
	eq(json.encode(t), "[]")
end)

test("dump and load through a file", function()
	local path = os.tmpname()
	local value = { name = "x", list = { 1, 2.5, json.null }, nested = { ok = true } }
	eq(json.dump(value, path, { pretty = true }), true, "dump")
	local back = json.load(path)
	eq(back.name, "x")
	eq(back.list[2], 2.5)
	eq(back.list[3], json.null)
	eq(back.nested.ok, true)
	local f = io.open(path, "w")
	f:write("[1,")
	f:close()
	local v, err = json.load(path)
	eq(v, nil, "bad file content")
	eq(type(err), "string")
	os.remove(path)
	local nv, nerr = json.load(path)
	eq(nv, nil, "missing file")
	eq(type(nerr), "string")
	local ok, werr = json.dump({}, "/nonexistent-dir/x.json")
	eq(ok, false, "unwritable path")
	eq(type(werr), "string")
	local ok2, eerr = json.dump({ print }, path)
	eq(ok2, false, "unencodable value")
	eq(type(eerr), "string")
end)

test("bad arguments raise", function()
	eq(pcall(json.encode, {}, 5), false, "option not a table")
	eq(pcall(json.decode, {}), false, "text not a string")
	eq(pcall(json.dump, {}, "x", 5), false, "dump option not a table")
end)

tap.done()
