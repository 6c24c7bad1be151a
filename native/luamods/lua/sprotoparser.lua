-- Turns sproto schema text into the schema binary that sproto.core.newproto loads.
-- The binary is itself a sproto message of this shape:
--   .type { .field { name 0 : string  buildin 1 : integer  type 2 : integer  tag 3 : integer
--                    array 4 : boolean  key 5 : integer  map 6 : boolean }
--           name 0 : string  fields 1 : *field }
--   .protocol { name 0 : string  tag 1 : integer  request 2 : integer  response 3 : integer
--               confirm 4 : boolean }
--   .group { type 0 : *type  protocol 1 : *protocol }
-- Types are listed by full name ("Person.PhoneNumber"); struct fields and protocols refer to them by
-- their 0-based position. A fixed-point integer(n) stores n in "type"; *Type() (a map from the element's
-- key field to its other field) stores the key's tag in "key" and sets "map".

local parser = {}

local buildin = { integer = 0, boolean = 1, string = 2, binary = 2, double = 3 }
local MAX_TAG = 0x7fff

local function tokenize(text, chunkname)
	local tokens = {}
	local pos, line = 1, 1
	local len = #text
	while pos <= len do
		local c = text:sub(pos, pos)
		if c == "\n" then
			line = line + 1
			pos = pos + 1
		elseif c:match("%s") then
			pos = pos + 1
		elseif c == "#" then
			local e = text:find("\n", pos, true)
			pos = e or len + 1
		elseif c:match("[%a_]") then
			local s, e = text:find("^[%a_][%w_]*", pos)
			while text:find("^%.[%a_]", e + 1) do
				s, e = text:find("^%.[%a_][%w_]*", e + 1)
			end
			tokens[#tokens + 1] = { kind = "name", value = text:sub(pos, e), line = line }
			pos = e + 1
		elseif c:match("%d") then
			local _, e = text:find("^%d+", pos)
			tokens[#tokens + 1] = { kind = "number", value = tonumber(text:sub(pos, e)), line = line }
			pos = e + 1
		elseif c:match("[{}:*().]") then
			tokens[#tokens + 1] = { kind = c, value = c, line = line }
			pos = pos + 1
		else
			error(string.format("%s:%d: unexpected character %q", chunkname, line, c), 0)
		end
	end
	return tokens
end

local function new_reader(tokens, chunkname)
	local r = { i = 1 }
	function r.peek(offset)
		return tokens[r.i + (offset or 0)]
	end
	function r.fail(msg, tok)
		tok = tok or tokens[r.i] or tokens[#tokens]
		error(string.format("%s:%d: %s", chunkname, tok and tok.line or 0, msg), 0)
	end
	function r.next(kind, what)
		local tok = tokens[r.i]
		if not tok or (kind and tok.kind ~= kind) then
			r.fail("expected " .. (what or kind) .. (tok and (" near '" .. tostring(tok.value) .. "'") or " at end"))
		end
		r.i = r.i + 1
		return tok
	end
	function r.accept(kind)
		local tok = tokens[r.i]
		if tok and tok.kind == kind then
			r.i = r.i + 1
			return tok
		end
	end
	return r
end

local function check_tag(r, tok)
	if tok.value > MAX_TAG then r.fail("tag " .. tok.value .. " out of range", tok) end
	return tok.value
end

-- Reads the body of a struct (after "{") up to "}", registering nested types under fullname.
local parse_struct

local function parse_field(r, fields)
	local name = r.next("name", "field name")
	if name.value:find(".", 1, true) then r.fail("invalid field name " .. name.value, name) end
	local tag = check_tag(r, r.next("number", "field tag"))
	r.next(":", "':'")
	local array = r.accept("*") ~= nil
	local typename = r.next("name", "field type").value
	local extra
	if r.accept("(") then
		local tok = r.peek()
		if tok and (tok.kind == "number" or tok.kind == "name") then
			extra = r.next().value
		elseif tok and tok.kind == ")" then
			extra = "" -- *Type(): a map from the element's key field to its other field
		else
			r.fail("expected a precision or a main index in '()'")
		end
		r.next(")", "')'")
	end
	fields[#fields + 1] = { name = name.value, tag = tag, array = array, typename = typename, extra = extra,
		line = name.line }
end

function parse_struct(r, fullname, types)
	local t = { name = fullname, fields = {}, line = r.peek(-1).line }
	if types[fullname] then r.fail("redefined type " .. fullname) end
	types[fullname] = t
	while not r.accept("}") do
		if r.accept(".") then
			local sub = r.next("name", "type name").value
			r.next("{", "'{'")
			parse_struct(r, fullname .. "." .. sub, types)
		else
			parse_field(r, t.fields)
		end
	end
	return t
end

local function parse_protocol(r, types, protocols)
	local name = r.next("name", "protocol name")
	local tag = r.next("number", "protocol tag")
	r.next("{", "'{'")
	local p = { name = name.value, tag = tag.value, line = name.line }
	while not r.accept("}") do
		local which = r.next("name", "'request' or 'response'")
		if which.value ~= "request" and which.value ~= "response" then
			r.fail("expected 'request' or 'response'", which)
		end
		if p[which.value] or (which.value == "response" and p.confirm) then
			r.fail("redefined " .. which.value, which)
		end
		if r.accept("{") then
			local tname = p.name .. "." .. which.value
			parse_struct(r, tname, types)
			p[which.value] = tname
		else
			local tok = r.next("name", "type name")
			if tok.value == "nil" then
				-- "response nil": a reply without fields is expected; "request nil" just says there is none.
				if which.value == "response" then p.confirm = true end
			else
				p[which.value] = tok.value
				p[which.value .. "_line"] = tok.line
			end
		end
	end
	protocols[#protocols + 1] = p
end

-- Finds a type name from the scope of the type that uses it, innermost first.
local function resolve(types, scope, name)
	while true do
		local full = scope and (scope .. "." .. name) or name
		if types[full] then return full end
		if not scope then return nil end
		scope = scope:match("^(.*)%.[^.]*$")
	end
end

local function check(types, protocols, chunkname)
	local function fail(msg, line)
		error(string.format("%s:%d: %s", chunkname, line or 0, msg), 0)
	end
	for tname, t in pairs(types) do
		local names, tags = {}, {}
		for _, f in ipairs(t.fields) do
			if names[f.name] then fail("redefined field " .. tname .. "." .. f.name, f.line) end
			if tags[f.tag] then fail("redefined tag " .. f.tag .. " in " .. tname, f.line) end
			names[f.name], tags[f.tag] = true, true
			if buildin[f.typename] then
				f.buildin = buildin[f.typename]
				if f.typename == "binary" then f.extra_value = 1 end
				if f.extra ~= nil then
					if f.typename ~= "integer" or type(f.extra) ~= "number" then
						fail("only integer takes a precision: " .. tname .. "." .. f.name, f.line)
					end
					if f.extra > 18 then fail("precision too large", f.line) end
					f.extra_value = f.extra
				end
			else
				f.typefull = resolve(types, tname, f.typename)
				if not f.typefull then fail("undefined type " .. f.typename .. " in " .. tname, f.line) end
			end
		end
		table.sort(t.fields, function(a, b) return a.tag < b.tag end)
	end
	-- Main indexes need the element type's fields, so they are checked once every type is known.
	for tname, t in pairs(types) do
		for _, f in ipairs(t.fields) do
			if f.extra ~= nil and not f.buildin then
				if not f.array or type(f.extra) ~= "string" then
					fail("main index needs an array of structs: " .. tname .. "." .. f.name, f.line)
				end
				local elem = types[f.typefull].fields
				if f.extra == "" then
					-- The key is the element's scalar field with the lowest tag; the other field is the value.
					if #elem ~= 2 then
						fail("map " .. tname .. "." .. f.name .. " needs a type of exactly two fields", f.line)
					end
					for _, kf in ipairs(elem) do
						if kf.buildin and not kf.array and (not f.key or kf.tag < f.key) then f.key = kf.tag end
					end
					if not f.key then fail("map " .. tname .. "." .. f.name .. " has no scalar key field", f.line) end
					f.map = true
				end
				for _, kf in ipairs(elem) do
					if kf.name == f.extra then
						if kf.array or not kf.buildin then
							fail("main index " .. f.extra .. " must be a scalar field", f.line)
						end
						f.key = kf.tag
					end
				end
				if not f.key then fail("main index " .. f.extra .. " not found in " .. f.typefull, f.line) end
			end
		end
	end
	local names, tags = {}, {}
	for _, p in ipairs(protocols) do
		if names[p.name] then fail("redefined protocol " .. p.name, p.line) end
		if tags[p.tag] then fail("redefined protocol tag " .. p.tag, p.line) end
		names[p.name], tags[p.tag] = true, true
		for _, which in ipairs({ "request", "response" }) do
			if p[which] and not types[p[which]] then
				fail("undefined type " .. p[which] .. " in protocol " .. p.name, p[which .. "_line"] or p.line)
			end
		end
	end
end

-- Encodes one schema struct from a tag-ordered list of { tag, int = n } / { tag, data = s } entries.
local function pack_struct(list)
	local entries, data = {}, {}
	local last = -1
	for _, f in ipairs(list) do
		local gap = f[1] - last - 1
		-- One skip entry per missing tag, as the published parser writes them, so that both parsers give
		-- the same bytes for the same schema.
		for _ = 1, gap do entries[#entries + 1] = "\1\0" end
		last = f[1]
		if f.data then
			entries[#entries + 1] = "\0\0"
			data[#data + 1] = string.pack("<s4", f.data)
		elseif f.int >= 0 and f.int < 0x7fff then
			entries[#entries + 1] = string.pack("<I2", (f.int + 1) * 2)
		else
			entries[#entries + 1] = "\0\0"
			data[#data + 1] = string.pack("<s4", string.pack("<i8", f.int))
		end
	end
	return string.pack("<I2", #entries) .. table.concat(entries) .. table.concat(data)
end

local function pack_array(items)
	local out = {}
	for i, s in ipairs(items) do out[i] = string.pack("<s4", s) end
	return table.concat(out)
end

local function encode(types, protocols)
	local order = {}
	for name in pairs(types) do order[#order + 1] = name end
	table.sort(order)
	local index = {}
	for i, name in ipairs(order) do index[name] = i - 1 end

	local tlist = {}
	for _, name in ipairs(order) do
		local fields = {}
		for _, f in ipairs(types[name].fields) do
			local l = { { 0, data = f.name } }
			if f.buildin then
				l[#l + 1] = { 1, int = f.buildin }
				if f.extra_value then l[#l + 1] = { 2, int = f.extra_value } end
			else
				l[#l + 1] = { 2, int = index[f.typefull] }
			end
			l[#l + 1] = { 3, int = f.tag }
			if f.array then l[#l + 1] = { 4, int = 1 } end
			if f.key then l[#l + 1] = { 5, int = f.key } end
			if f.map then l[#l + 1] = { 6, int = 1 } end
			fields[#fields + 1] = pack_struct(l)
		end
		local l = { { 0, data = name } }
		if #fields > 0 then l[2] = { 1, data = pack_array(fields) } end
		tlist[#tlist + 1] = pack_struct(l)
	end

	table.sort(protocols, function(a, b) return a.tag < b.tag end)
	local plist = {}
	for _, p in ipairs(protocols) do
		local l = { { 0, data = p.name }, { 1, int = p.tag } }
		if p.request then l[#l + 1] = { 2, int = index[p.request] } end
		if p.response then l[#l + 1] = { 3, int = index[p.response] } end
		if p.confirm then l[#l + 1] = { 4, int = 1 } end
		plist[#plist + 1] = pack_struct(l)
	end

	local g = {}
	if #tlist > 0 then g[#g + 1] = { 0, data = pack_array(tlist) } end
	if #plist > 0 then g[#g + 1] = { 1, data = pack_array(plist) } end
	return pack_struct(g)
end

-- Returns the intermediate description: types by full name and the protocol list.
function parser.parse_ast(text, chunkname)
	chunkname = chunkname or "=text"
	local r = new_reader(tokenize(text, chunkname), chunkname)
	local types, protocols = {}, {}
	while r.peek() do
		if r.accept(".") then
			local name = r.next("name", "type name")
			if name.value:find(".", 1, true) then r.fail("invalid type name " .. name.value, name) end
			r.next("{", "'{'")
			parse_struct(r, name.value, types)
		else
			parse_protocol(r, types, protocols)
		end
	end
	check(types, protocols, chunkname)
	return types, protocols
end

-- parse(text [, chunkname]) -> schema binary; raises with "chunk:line: message" on bad schemas.
function parser.parse(text, chunkname)
	return encode(parser.parse_ast(text, chunkname))
end

return parser
