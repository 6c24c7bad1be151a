-- sproto.core, sprotoparser and sproto: the published wire examples, round trips, RPC and hostile input.
-- The runner preloads the native modules; standalone, VORN_LUAMODS names the library file and
-- VORN_LUA_PATH the folder with sprotoparser.lua and sproto.lua.

local function setting(name)
	return rawget(_G, name) or os.getenv(name)
end
local lib = setting("VORN_LUAMODS")
if lib then
	package.preload["sproto.core"] = package.preload["sproto.core"] or assert(package.loadlib(lib, "luaopen_sproto_core"))
end
local luapath = setting("VORN_LUA_PATH")
if luapath then
	package.path = luapath .. "/?.lua;" .. package.path
end

local tap = require "lib.tap"
local test, eq, raises, deep_equal, dump = tap.test, tap.eq, tap.raises, tap.deep_equal, tap.dump

local core = require "sproto.core"
local parser = require "sprotoparser"
local sproto = require "sproto"

local function hex(s)
	return (s:gsub(".", function(c) return string.format("%02X ", c:byte()) end)):gsub(" $", "")
end
local function unhex(h)
	return (h:gsub("%s", ""):gsub("..", function(x) return string.char(tonumber(x, 16)) end))
end

-- The schema of the wire examples.
local readme = sproto.parse [[
.Person {
    name 0 : string
    age 1 : integer
    marital 2 : boolean
    children 3 : *Person
}

.Data {
    numbers 0 : *integer
    bools 1 : *boolean
    number 2 : integer
    bignumber 3 : integer
}
]]

local vectors = {
	{ "Person", { name = "Alice", age = 13, marital = false },
		"03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65" },
	{ "Person", { name = "Bob", age = 40, children = { { name = "Alice", age = 13 }, { name = "Carol", age = 5 } } },
		[[04 00 00 00 52 00 01 00 00 00 03 00 00 00 42 6F 62 26 00 00 00
		  0F 00 00 00 02 00 00 00 1C 00 05 00 00 00 41 6C 69 63 65
		  0F 00 00 00 02 00 00 00 0C 00 05 00 00 00 43 61 72 6F 6C]] },
	{ "Data", { numbers = { 1, 2, 3, 4, 5 } },
		"01 00 00 00 15 00 00 00 04 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 05 00 00 00" },
	{ "Data", { numbers = { (1 << 32) + 1, (1 << 32) + 2, (1 << 32) + 3 } },
		"01 00 00 00 19 00 00 00 08 01 00 00 00 01 00 00 00 02 00 00 00 01 00 00 00 03 00 00 00 01 00 00 00" },
	{ "Data", { bools = { false, true, false } }, "02 00 01 00 00 00 03 00 00 00 00 01 00" },
	{ "Data", { number = 100000, bignumber = -10000000000 },
		"03 00 03 00 00 00 00 00 04 00 00 00 A0 86 01 00 08 00 00 00 00 1C F4 AB FD FF FF FF" },
}

for i, v in ipairs(vectors) do
	test("wire example " .. i .. " encodes to the published bytes", function()
		eq(hex(readme:encode(v[1], v[2])), hex(unhex(v[3])), "bytes")
	end)
	test("wire example " .. i .. " decodes back, consuming every byte", function()
		local bin = unhex(v[3])
		local t, used = readme:decode(v[1], bin)
		eq(t, v[2], "table")
		eq(used, #bin, "bytes used")
	end)
end

test("0-packing of the published word pair", function()
	local plain = unhex("08 00 00 00 03 00 02 00 19 00 00 00 aa 01 00 00")
	eq(hex(core.pack(plain)), "51 08 03 02 31 19 AA 01")
	eq(core.unpack(core.pack(plain)), plain)
end)

test("0-packing of 30 non-zero bytes uses one raw run", function()
	local plain = string.rep("\x8a", 30)
	eq(hex(core.pack(plain)), hex("\xff\x03" .. plain .. "\0\0"))
	eq(core.unpack(core.pack(plain)), plain .. "\0\0")
end)

test("pack and unpack round trip mixed data, padding to whole words", function()
	for _, s in ipairs({ "", "\0", "abc", string.rep("\0", 17), string.rep("xyz\0\0", 500), string.rep("\1", 4000) }) do
		local back = core.unpack(core.pack(s))
		eq(#back % 8, 0, "padded size")
		eq(back:sub(1, #s), s, "content")
		eq(back:sub(#s + 1), string.rep("\0", #back - #s), "padding")
	end
end)

test("unpack refuses truncated input", function()
	raises(function() core.unpack("\xff\x03abc") end, "truncated")
	raises(function() core.unpack("\x03a") end, "truncated")
	raises(function() core.unpack("\xff") end, "truncated")
end)

local full = sproto.parse [[
# every kind of field
.Item {
    id 0 : integer
    name 1 : string
}
.All {
    i 0 : integer
    b 1 : boolean
    s 2 : string
    bin 3 : binary
    d 4 : double
    fpn 5 : integer(2)
    item 6 : Item
    ints 7 : *integer
    bools 8 : *boolean
    strs 9 : *string
    doubles 10 : *double
    items 11 : *Item
    byid 12 : *Item(id)
    byname 13 : *Item(name)
    fpns 14 : *integer(3)
    far 3000 : integer
    .Inner {
        x 0 : integer
    }
    inner 15 : Inner
}
]]

test("round trip of every field kind", function()
	local v = {
		i = -1, b = true, s = "text", bin = "\0\1\2\255", d = 3.25, item = { id = 7, name = "seven" },
		ints = { 0, -1, 0x7fff, math.maxinteger, math.mininteger }, bools = { true, false },
		strs = { "", "a", "\0" }, doubles = { 0.5, -1e300, 2 ^ -1074 }, items = { { id = 1 }, { name = "x" } },
		byid = { [10] = { id = 10, name = "ten" }, [20] = { id = 20 } },
		byname = { a = { id = 1, name = "a" }, b = { name = "b" } },
		far = 99999, inner = { x = 1 },
	}
	local t, used = full:decode("All", full:encode("All", v))
	eq(t, v)
	eq(used, #full:encode("All", v), "bytes used")
end)

test("fixed-point integers travel as scaled integers and decode as floats", function()
	local bin = full:encode("All", { fpn = 1.23, fpns = { 1.5, -0.001 } })
	local t = full:decode("All", bin)
	eq(t.fpn, 1.23)
	eq(t.fpns, { 1.5, -0.001 })
	-- 1.23 at precision 2 is the plain integer 123 on the wire, inline as (123 + 1) * 2.
	local plain = sproto.parse(".P { fpn 5 : integer }")
	eq(plain:decode("P", bin).fpn, 123)
end)

test("small integers and booleans stay in the field part; others go to the data part", function()
	local p = sproto.parse(".T { a 0 : integer  b 1 : boolean }")
	eq(hex(p:encode("T", { a = 0x7ffe, b = true })), "02 00 FE FF 04 00")
	eq(hex(p:encode("T", { a = 0x7fff })), "01 00 00 00 04 00 00 00 FF 7F 00 00")
	eq(hex(p:encode("T", { a = -1 })), "01 00 00 00 04 00 00 00 FF FF FF FF")
	eq(hex(p:encode("T", {})), "00 00")
end)

test("empty arrays are sent (and come back empty); nil fields are left out", function()
	local t = full:decode("All", full:encode("All", { ints = {}, strs = {}, items = {}, doubles = {} }))
	eq(t, { ints = {}, strs = {}, items = {}, doubles = {} })
end)

test("arrays are read raw, so an __index that answers every index cannot loop", function()
	local endless = setmetatable({}, { __index = function() return 1 end })
	eq(full:decode("All", full:encode("All", { ints = endless })), { ints = {} })
end)

test("fields a newer schema added are skipped by an older one", function()
	local new = sproto.parse(".T { a 0 : integer  extra 1 : string  more 2 : *integer  c 5 : integer }")
	local old = sproto.parse(".T { a 0 : integer  c 5 : integer }")
	local bin = new:encode("T", { a = 1, extra = "x", more = { 1 }, c = 100000 })
	local t, used = old:decode("T", bin)
	eq(t, { a = 1, c = 100000 })
	eq(used, #bin, "bytes used")
end)

test("decode reports the bytes used when more follow, and can fill a given table", function()
	local bin = readme:encode("Person", { name = "Zed" })
	local into = { keep = 1 }
	local t, used = core.decode(core.querytype(readme.__cobj, "Person"), bin .. "trailing", into)
	eq(used, #bin, "bytes used")
	eq(rawequal(t, into), true, "same table")
	eq(t, { keep = 1, name = "Zed" })
end)

test("encode refuses values of the wrong type", function()
	raises(function() readme:encode("Person", { age = "x" }) end, "age")
	raises(function() readme:encode("Person", { age = 1.5 }) end, "age")
	raises(function() readme:encode("Person", { marital = 1 }) end, "marital")
	raises(function() readme:encode("Person", { children = 3 }) end, "children")
	raises(function() readme:encode("Person", { children = { 1 } }) end, "children")
	raises(function() full:encode("All", { byid = { { name = "no id" } } }) end, "without its key")
end)

test("encode stops at self-referencing tables", function()
	local p = { name = "loop" }
	p.children = { p }
	raises(function() readme:encode("Person", p) end, "too deep")
end)

test("protocols by name and by tag, with confirmed and one-way ones", function()
	local sp = sproto.parse [[
.package { type 0 : integer  session 1 : integer }
.Req { x 0 : integer }
foobar 1 {
    request Req
    response { ok 0 : boolean }
}
ping 2 {
    response nil
}
notice 3 {
    request Req
}
]]
	local c = sp.__cobj
	local tag, req, resp = core.protocol(c, "foobar")
	eq(tag, 1, "tag")
	eq(req, core.querytype(c, "Req"), "request type")
	eq(resp, core.querytype(c, "foobar.response"), "response type")
	local name = core.protocol(c, 1)
	eq(name, "foobar", "name")
	local _, preq, presp = core.protocol(c, "ping")
	eq(preq, nil, "ping request")
	eq(type(presp), "userdata", "confirmed response is a null light userdata")
	eq(core.encode(presp, {}), "", "empty response message")
	local _, _, nresp = core.protocol(c, 3)
	eq(nresp, nil, "one-way response")
	eq(core.protocol(c, "missing"), nil, "unknown name")
	eq(core.protocol(c, 99), nil, "unknown tag")
	eq(core.querytype(c, "Missing"), nil, "unknown type")
end)

test("RPC host: request, response, confirmed response and one-way request", function()
	local schema = [[
.package { type 0 : integer  session 1 : integer  ud 2 : string }
foobar 1 {
    request { what 0 : string }
    response { ok 0 : boolean }
}
ping 2 {
    response nil
}
notice 3 {
    request { text 0 : string }
}
]]
	local server = sproto.parse(schema):host()
	local client = sproto.parse(schema):host()
	local request = client:attach(sproto.parse(schema))
	local kind, name, args, respond = server:dispatch(request("foobar", { what = "hi" }, 7))
	eq({ kind, name, args }, { "REQUEST", "foobar", { what = "hi" } })
	local rkind, session, result = client:dispatch(respond({ ok = true }))
	eq({ rkind, session, result }, { "RESPONSE", 7, { ok = true } })

	local _, pname, pargs, presp = server:dispatch(request("ping", nil, 8))
	eq({ pname, pargs }, { "ping" })
	local k2, s2, r2 = client:dispatch(presp())
	eq({ k2, s2, r2 }, { "RESPONSE", 8 })

	local _, nname, nargs, nresp, ud = server:dispatch(request("notice", { text = "t" }, nil, "u"))
	eq({ nname, nargs, nresp, ud }, { "notice", { text = "t" }, nil, "u" })
	raises(function() client:dispatch(respond({ ok = false })) end, "unknown session")
end)

test("default fills zero values", function()
	eq(full:default("Item"), { id = 0, name = "" })
	local d = full:default("All")
	eq({ d.b, d.d, math.type(d.fpn), d.items, d.inner }, { false, 0.0, "float", {}, {} })
end)

test("saveproto and loadproto share one schema", function()
	core.saveproto(readme.__cobj, 3)
	local shared = sproto.sharenew(core.loadproto(3))
	eq(shared:decode("Person", readme:encode("Person", { age = 2 })), { age = 2 })
	raises(function() core.loadproto(16) end)
end)

test("newproto refuses malformed schema binaries", function()
	local bin = parser.parse(".T { a 0 : integer  b 1 : *T }")
	eq(core.newproto(""), nil, "empty")
	eq(core.newproto("\1\0"), nil, "truncated")
	for i = 1, #bin - 1 do
		local sp = core.newproto(bin:sub(1, i))
		if sp then core.deleteproto(sp) end
	end
	local okay = pcall(function()
		for _ = 1, 2000 do
			local b = {}
			for i = 1, #bin do
				b[i] = math.random() < 0.05 and string.char(math.random(0, 255)) or bin:sub(i, i)
			end
			local sp = core.newproto(table.concat(b))
			if sp then core.deleteproto(sp) end
		end
	end)
	eq(okay, true, "no error raised for broken schemas")
end)

test("newproto loads schemas whose type or protocol list is present but empty", function()
	-- two fields: tag 0 skipped, tag 1 (protocols) in the data part with length 0; then the same for types
	for name, bin in pairs({ protocols = "\2\0\1\0\0\0\0\0\0\0", types = "\1\0\0\0\0\0\0\0" }) do
		local sp = core.newproto(bin)
		eq(type(sp), "userdata", name)
		eq(core.protocol(sp, 0), nil, name .. ": no protocols")
		eq(core.querytype(sp, "T"), nil, name .. ": no types")
		core.deleteproto(sp)
	end
end)

test("parser rejects bad schemas with a line number", function()
	raises(function() parser.parse(".T { a 0 : Missing }") end, "undefined type")
	raises(function() parser.parse(".T { a 0 : integer\n b 0 : integer }") end, ":2: redefined tag")
	raises(function() parser.parse(".T { a 0 : integer  a 1 : integer }") end, "redefined field")
	raises(function() parser.parse(".T { a 0 : *T(missing) }") end, "not found")
	raises(function() parser.parse(".T { a 0 : string(2) }") end, "precision")
	raises(function() parser.parse(".T { a 40000 : integer }") end, "out of range")
	raises(function() parser.parse("p 1 { request Nope }") end, "undefined type")
end)

test("decode refuses every truncation of a valid message", function()
	local st = core.querytype(full.__cobj, "All")
	local bin = full:encode("All", { s = "abc", item = { id = 100000, name = "n" }, ints = { 1, 2 }, doubles = { 1.5 } })
	for i = 0, #bin - 1 do
		local okay, t, used = pcall(core.decode, st, bin:sub(1, i))
		if okay and used > i then error("read past the end at length " .. i) end
	end
	raises(function() core.decode(st, bin:sub(1, 1)) end, "truncated")
end)

test("decode refuses oversized lengths and malformed arrays", function()
	local st = core.querytype(full.__cobj, "All")
	raises(function() core.decode(st, "\1\0\0\0\255\255\255\127abc") end, "truncated")
	-- .ints (tag 7) with an element size of 5
	raises(function() core.decode(st, "\2\0\x0d\0\0\0\3\0\0\0\5\1\1") end, "integer array")
	-- .ints given inline
	raises(function() core.decode(st, "\2\0\x0d\0\4\0") end, "inline value")
	-- .i (tag 0) as a 3-byte integer
	raises(function() core.decode(st, "\1\0\0\0\3\0\0\0abc") end, "integer size")
	-- .byid (tag 12) holding an item without its id
	raises(function() core.decode(st, "\2\0\x17\0\0\0\6\0\0\0\2\0\0\0\0\0") end, "without its key")
end)

test("decode refuses nesting bombs instead of recursing without end", function()
	local st = core.querytype(readme.__cobj, "Person")
	-- children = { { children = { { ... } } } }, 1000 levels, each wrapper a valid prefix.
	local msg = "\0\0"
	for _ = 1, 1000 do
		local arr = string.pack("<s4", msg)
		msg = "\2\0\5\0\0\0" .. string.pack("<s4", arr)
	end
	raises(function() core.decode(st, msg) end, "too deep")
end)

test("random bytes never crash decode or unpack", function()
	local types = { core.querytype(full.__cobj, "All"), core.querytype(readme.__cobj, "Person") }
	local seed = full:encode("All", { s = "abc", item = { id = 1 }, items = { { id = 2 } }, byid = { [3] = { id = 3 } } })
	for n = 1, 3000 do
		local b = {}
		for i = 1, #seed do
			b[i] = math.random() < 0.1 and string.char(math.random(0, 255)) or seed:sub(i, i)
		end
		local s = table.concat(b)
		pcall(core.decode, types[n % 2 + 1], s)
		pcall(core.unpack, s)
	end
	return true
end)

-- Schemas and types are light userdata; each entry point must refuse one it did not make or has freed.
test("the core refuses a type as a schema, a schema as a type, and a schema after deleteproto", function()
	local sp = core.newproto(parser.parse(".T { a 0 : integer }"))
	local t = core.querytype(sp, "T")
	eq(core.decode(t, core.encode(t, { a = 5 })), { a = 5 })
	raises(function() core.querytype(t, "T") end, "not a live sproto")
	raises(function() core.protocol(t, "x") end, "not a live sproto")
	raises(function() core.encode(sp, { a = 1 }) end, "not a type of a live sproto")
	raises(function() core.decode(sp, "\0\0") end, "not a type of a live sproto")
	raises(function() core.default(sp) end, "not a type of a live sproto")
	core.deleteproto(sp)
	raises(function() core.querytype(sp, "T") end, "not a live sproto")
	raises(function() core.encode(t, { a = 1 }) end, "not a type of a live sproto")
	raises(function() core.decode(t, "\1\0\12\0") end, "not a type of a live sproto")
	raises(function() core.deleteproto(sp) end, "not a live sproto")
	raises(function() core.saveproto(sp, 1) end, "not a live sproto")
end)

test("deleteproto empties the saved slot that held the schema", function()
	local sp = core.newproto(parser.parse(".T { a 0 : integer }"))
	core.saveproto(sp, 5)
	core.deleteproto(sp)
	raises(function() core.loadproto(5) end, "no sproto saved")
end)

test("a pending session keeps the attached schema alive after attach's function is gone", function()
	local schema = [[
.package { type 0 : integer  session 1 : integer }
foobar 1 {
    request { what 0 : string }
    response { ok 0 : boolean  text 1 : string }
}
]]
	local server = sproto.parse(schema):host()
	local client = sproto.parse(schema):host()
	local request = client:attach(sproto.parse(schema))
	local message = request("foobar", { what = "hi" }, 9)
	request = nil
	collectgarbage()
	collectgarbage()
	local _, _, _, respond = server:dispatch(message)
	local kind, session, result = client:dispatch(respond({ ok = true, text = "fine" }))
	eq({ kind, session, result }, { "RESPONSE", 9, { ok = true, text = "fine" } })
end)

-- The key-value map *Type(): the element's scalar field with the lowest tag is the key, the other the value.
local maps = sproto.parse [[
.Item { id 0 : integer  count 1 : integer }
.Named { name 0 : string  item 1 : Item }
.Label { text 1 : string  id 0 : integer }
.Bag {
    counts 0 : *Item()
    named 1 : *Named()
    labels 2 : *Label()
    byid 3 : *Item(id)
}
.Plain { counts 0 : *Item }
]]

test("a map field travels as a Lua table keyed by the element's first field", function()
	local v = {
		counts = { [1] = 10, [2] = 20, [-5] = 0 },
		named = { a = { id = 1, count = 2 }, b = { id = 3 } },
		labels = { [7] = "seven" },
		byid = { [4] = { id = 4, count = 40 } },
	}
	eq(maps:decode("Bag", maps:encode("Bag", v)), v)
	eq(maps:decode("Bag", maps:encode("Bag", { counts = {} })), { counts = {} }, "empty map")
end)

test("on the wire a map is the array of its key-value structs", function()
	local wire = maps:encode("Bag", { counts = { [5] = 7 } })
	eq(wire, maps:encode("Plain", { counts = { { id = 5, count = 7 } } }))
	eq(maps:decode("Bag", wire), { counts = { [5] = 7 } })
	eq(maps:decode("Plain", wire), { counts = { { id = 5, count = 7 } } })
end)

test("map values of the wrong type and map items without key or value are refused", function()
	raises(function() maps:encode("Bag", { counts = { [1] = "x" } }) end, "integer")
	raises(function() maps:encode("Bag", { counts = { x = 1 } }) end, "integer")
	local no_value = maps:encode("Plain", { counts = { { id = 5 } } })
	raises(function() maps:decode("Bag", no_value) end, "without its value")
	local no_key = maps:encode("Plain", { counts = { { count = 5 } } })
	raises(function() maps:decode("Bag", no_key) end, "without its key")
end)

test("the parser refuses maps over types that are not two fields with a scalar key", function()
	for _, text in ipairs({
		".A { x 0 : integer } .B { m 0 : *A() }",
		".A { x 0 : integer  y 1 : integer  z 2 : integer } .B { m 0 : *A() }",
		".C { } .A { x 0 : C  y 1 : C } .B { m 0 : *A() }",
		".B { m 0 : *integer() }",
		".A { x 0 : integer  y 1 : integer } .B { m 0 : A() }",
	}) do
		raises(function() parser.parse(text) end, "")
	end
end)

-- A schema binary laid out as the published sprotoparser writes it (types sorted by name, one skip entry
-- per missing tag, integer(2) storing 2, binary as string with 1, *Item() with key and map set), for:
--   .Item { id 0 : integer  count 1 : integer }
--   .Bag { counts 0 : *Item()  byid 1 : *Item(id)  price 2 : integer(2)  raw 3 : binary
--          ratio 4 : double  tags 5 : *string }
--   get 1 { request Item  response Bag }   ping 2 { response nil }   quit 3 {}
local published = unhex [[
020000000000e9000000a400000002000000000003000000426167930000001a
0000000700000001000400020004000200040006000000636f756e7473160000
0006000000010004000400040002000400000062796964130000000400000002
0006000600050000007072696365110000000400000006000400080003000000
7261771300000004000000080001000a0005000000726174696f140000000500
0000060001000c00040004000000746167733d00000002000000000004000000
4974656d2b000000100000000400000002000100020002000000696413000000
0400000002000100040005000000636f756e743f000000110000000400000004
0004000200030000006765741400000005000000060001000100040004000000
70696e670e0000000200000008000400000071756974
]]
local published_text = [[
.Item { id 0 : integer  count 1 : integer }
.Bag { counts 0 : *Item()  byid 1 : *Item(id)  price 2 : integer(2)  raw 3 : binary
       ratio 4 : double  tags 5 : *string }
get 1 { request Item  response Bag }
ping 2 { response nil }
quit 3 {}
]]

test("a schema precompiled by the published parser loads and works", function()
	local sp = sproto.new(published)
	local v = { counts = { [3] = 30 }, byid = { [9] = { id = 9, count = 1 } }, price = 12.34, raw = "\0\255",
		ratio = 0.5, tags = { "a", "b" } }
	eq(sp:decode("Bag", sp:encode("Bag", v)), v)
	-- Tags 0 and 1 skipped, then 1234 inline as (1234 + 1) * 2.
	eq(hex(sp:encode("Bag", { price = 12.34 })), "02 00 03 00 A6 09", "integer(2) travels times 100")
	eq(sp:request_decode("get", sp:request_encode("get", { id = 1 })), { id = 1 })
	eq(sp:response_decode("get", sp:response_encode("get", { tags = { "x" } })), { tags = { "x" } })
	local tag, request, response = core.protocol(sp.__cobj, "ping")
	eq({ tag, request, response ~= nil }, { 2, nil, true }, "ping: no request, a confirmed empty response")
	eq({ core.protocol(sp.__cobj, "quit") }, { 3 }, "quit: neither")
end)

test("our parser writes the published parser's bytes", function()
	eq(hex(parser.parse(published_text)), hex(published))
end)

test("the rest of the published language: request nil, dotted and nested names, comments, CRLF", function()
	local sp = sproto.parse(table.concat({
		"# leading comment",
		".Outer {  # trailing comment",
		"    .Inner { v 0 : integer }",
		"    inner 0 : Inner",
		"    list 1 : *Outer.Inner",
		"}",
		".Empty {}",
		"a 1 { request nil  response Outer }",
		"b 2 { request Outer.Inner }",
		"c 3 { request { .Local { x 0 : boolean } l 0 : Local } response nil }",
	}, "\r\n"))
	local v = { inner = { v = 1 }, list = { { v = 2 } } }
	eq(sp:decode("Outer", sp:encode("Outer", v)), v)
	eq(sp:decode("Empty", sp:encode("Empty", {})), {})
	local tag, request, response = core.protocol(sp.__cobj, "a")
	eq({ tag, request, response ~= nil }, { 1, nil, true })
	eq(sp:request_decode("c", sp:request_encode("c", { l = { x = true } })), { l = { x = true } })
end)

tap.done()
