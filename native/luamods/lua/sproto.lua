-- Object API over sproto.core: schema objects with cached type and protocol look-ups, packed
-- encoding, and the RPC host that frames requests and responses behind a "package" header type.

local core = require "sproto.core"

local sproto = {}
local host = {}

local weak_mt = { __mode = "kv" }
local sproto_mt = { __index = sproto }
local sproto_nogc = { __index = sproto }
local host_mt = { __index = host }

function sproto_mt:__gc()
	core.deleteproto(self.__cobj)
end

local function wrap(cobj, mt)
	return setmetatable({
		__cobj = cobj,
		__tcache = setmetatable({}, weak_mt),
		__pcache = setmetatable({}, weak_mt),
	}, mt)
end

-- new(bin) owns the C schema and frees it when collected.
function sproto.new(bin)
	return wrap(assert(core.newproto(bin)), sproto_mt)
end

-- sharenew(cobj) uses a schema owned elsewhere (core.newproto / core.loadproto) and never frees it.
function sproto.sharenew(cobj)
	return wrap(cobj, sproto_nogc)
end

function sproto.parse(text)
	local parser = require "sprotoparser"
	return sproto.new(parser.parse(text))
end

local function querytype(self, typename)
	local v = self.__tcache[typename]
	if not v then
		v = assert(core.querytype(self.__cobj, typename), "type not found: " .. tostring(typename))
		self.__tcache[typename] = v
	end
	return v
end

function sproto:exist_type(typename)
	return self.__tcache[typename] ~= nil or core.querytype(self.__cobj, typename) ~= nil
end

function sproto:encode(typename, tbl)
	return core.encode(querytype(self, typename), tbl)
end

function sproto:decode(typename, ...)
	return core.decode(querytype(self, typename), ...)
end

function sproto:pencode(typename, tbl)
	return core.pack(core.encode(querytype(self, typename), tbl))
end

function sproto:pdecode(typename, ...)
	return core.decode(querytype(self, typename), core.unpack(...))
end

local function queryproto(self, pname)
	local v = self.__pcache[pname]
	if not v then
		local tag, req, resp = core.protocol(self.__cobj, pname)
		assert(tag, "protocol not found: " .. tostring(pname))
		if type(pname) == "number" then
			pname, tag = tag, pname
		end
		v = { request = req, response = resp, name = pname, tag = tag }
		self.__pcache[pname] = v
		self.__pcache[tag] = v
	end
	return v
end

function sproto:exist_proto(pname)
	return self.__pcache[pname] ~= nil or core.protocol(self.__cobj, pname) ~= nil
end

function sproto:request_encode(protoname, tbl)
	local p = queryproto(self, protoname)
	if p.request then
		return core.encode(p.request, tbl), p.tag
	end
	return "", p.tag
end

function sproto:response_encode(protoname, tbl)
	local p = queryproto(self, protoname)
	if p.response then
		return core.encode(p.response, tbl)
	end
	return ""
end

function sproto:request_decode(protoname, ...)
	local p = queryproto(self, protoname)
	if p.request then
		return core.decode(p.request, ...), p.name
	end
	return nil, p.name
end

function sproto:response_decode(protoname, ...)
	local p = queryproto(self, protoname)
	if p.response then
		return core.decode(p.response, ...)
	end
end

sproto.pack = core.pack
sproto.unpack = core.unpack

function sproto:default(typename, kind)
	if kind == nil then
		return core.default(querytype(self, typename))
	end
	local p = queryproto(self, typename)
	if kind == "REQUEST" then
		if p.request then return core.default(p.request) end
	elseif kind == "RESPONSE" then
		if p.response then return core.default(p.response) end
	else
		error("invalid type " .. tostring(kind))
	end
end

-- host([packagename]): the header type (default "package") carries .type (protocol tag), .session
-- and .ud in front of every message.
function sproto:host(packagename)
	packagename = packagename or "package"
	return setmetatable({
		__proto = self,
		__package = assert(core.querytype(self.__cobj, packagename), "type not found: " .. packagename),
		__session = {},
	}, host_mt)
end

local function gen_response(self, response, session)
	return function(args, ud)
		local header = core.encode(self.__package, { session = session, ud = ud })
		if response then
			return core.pack(header .. core.encode(response, args or {}))
		end
		return core.pack(header)
	end
end

-- dispatch(blob [, sz]) -> "REQUEST", name, args, responder, ud  or  "RESPONSE", session, args, ud
function host:dispatch(...)
	local bin = core.unpack(...)
	local header, size = core.decode(self.__package, bin)
	local content = bin:sub(size + 1)
	if header.type then
		local proto = queryproto(self.__proto, header.type)
		local result
		if proto.request then
			result = core.decode(proto.request, content)
		end
		if header.session then
			return "REQUEST", proto.name, result, gen_response(self, proto.response, header.session), header.ud
		end
		return "REQUEST", proto.name, result, nil, header.ud
	end
	local session = assert(header.session, "session not found")
	local pending = assert(self.__session[session], "unknown session")
	self.__session[session] = nil
	local response = pending.response
	if not response then
		return "RESPONSE", session, nil, header.ud
	end
	return "RESPONSE", session, (core.decode(response, content)), header.ud
end

-- attach(sp) -> function(name, args, session, ud) giving the packed request; a session makes the
-- host expect the matching response.
function host:attach(sp)
	return function(name, args, session, ud)
		local proto = queryproto(sp, name)
		local header = core.encode(self.__package, { type = proto.tag, session = session, ud = ud })
		if session then
			-- The response type lives inside sp's C schema: the session holds sp, so the schema stays
			-- alive until the response arrives, even when nothing else refers to this function any more.
			self.__session[session] = { response = proto.response, schema = sp }
		end
		if proto.request then
			return core.pack(header .. core.encode(proto.request, args or {}))
		end
		return core.pack(header)
	end
end

return sproto
