-- The environment as scripts see it: standard libraries, 64-bit integers, strings with any bytes.
local n = 0
local function check(cond, text)
  n = n + 1
  print((cond and "ok " or "not ok ") .. n .. " - " .. text)
end

check(_VERSION == "Lua 5.3", "runs Lua 5.3")
check(math.maxinteger == 9223372036854775807 and math.type(1) == "integer", "64-bit integers")
check(#"a\0b" == 3 and ("a\0b"):byte(2) == 0, "strings hold NUL bytes")
check(utf8 and utf8.len("żółć") == 4, "utf8 library")
check(string.pack and string.unpack(">I2", "\1\2") == 258, "string.pack")
check(coroutine.wrap(function() coroutine.yield(1) end)() == 1, "coroutines")
check(select(2, pcall(error, { code = 7 })).code == 7, "error values of any kind")
check(type(io.open) == "function" and type(os.time()) == "number", "io and os")
local ok, message = pcall(require, "module.that.does.not.exist")
check(not ok and message:find("not found", 1, true), "a missing module is an ordinary error")
