-- The C modules the system packages for Lua 5.3, loaded from the default paths.
local n = 0
local function check(cond, text)
  n = n + 1
  print((cond and "ok " or "not ok ") .. n .. " - " .. text)
end

local cjson = require("cjson")
check(cjson.encode({ 1, 2, 3 }) == "[1,2,3]", "cjson encodes an array")
local decoded = cjson.decode('{"name":"vorn","list":[1,2.5,"x"],"null":null}')
check(decoded.name == "vorn" and decoded.list[2] == 2.5 and decoded.list[3] == "x", "cjson decodes an object")
check(decoded.null == cjson.null, "cjson keeps null as its sentinel")
check(not pcall(cjson.decode, "{"), "cjson rejects broken text")
local safe = require("cjson.safe")
check(safe.decode("{") == nil, "cjson.safe returns nil for broken text")

local lpeg = require("lpeg")
local digits = lpeg.C(lpeg.R("09") ^ 1)
local list = lpeg.Ct(digits * ("," * digits) ^ 0)
local parts = lpeg.match(list, "10,20,30")
check(#parts == 3 and parts[3] == "30", "lpeg captures a list")
local re = require("re")
check(re.match("hello world", "{%a+} ' ' {%a+}") == "hello", "re on top of lpeg")

local socket = require("socket")
check(socket == package.loaded.socket and type(socket.gettime()) == "number", "socket loads with socket.core")
local server = assert(socket.bind("127.0.0.1", 0))
local _, port = server:getsockname()
local client = assert(socket.connect("127.0.0.1", port))
local accepted = assert(server:accept())
client:send("ping\n")
check(accepted:receive("*l") == "ping", "socket talks over loopback")
client:close()
accepted:close()
server:close()
