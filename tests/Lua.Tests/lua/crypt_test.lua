-- crypt: published vectors for SHA-1, HMAC-SHA1 (RFC 2202), DES, Base64 (RFC 4648) and the
-- Diffie-Hellman exchange; the 8-byte MACs and the string hash as a skynet server computes them.
-- The runner preloads the module; standalone, VORN_LUAMODS names the library file.

local lib = rawget(_G, "VORN_LUAMODS") or os.getenv("VORN_LUAMODS")
if lib then
	package.preload["crypt"] = package.preload["crypt"] or assert(package.loadlib(lib, "luaopen_crypt"))
end
local crypt = require "crypt"

local tap = require "lib.tap"
local test, eq, raises, deep_equal, dump = tap.test, tap.eq, tap.raises, tap.deep_equal, tap.dump

local hex, unhex = crypt.hexencode, crypt.hexdecode

test("SHA-1 of the FIPS 180 examples", function()
	eq(hex(crypt.sha1("abc")), "a9993e364706816aba3e25717850c26c9cd0d89d")
	eq(hex(crypt.sha1("")), "da39a3ee5e6b4b0d3255bfef95601890afd80709")
	eq(hex(crypt.sha1("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq")),
		"84983e441c3bd26ebaae4aa1f95129e5e54670f1")
	eq(hex(crypt.sha1(string.rep("a", 1000000))), "34aa973cd4c4daa4f61eeb2bdbad27316534016f")
end)

local rfc2202 = {
	{ string.rep("\x0b", 20), "Hi There", "b617318655057264e28bc0b6fb378c8ef146be00" },
	{ "Jefe", "what do ya want for nothing?", "effcdf6ae5eb2fa2d27416d5f184df9c259a7c79" },
	{ string.rep("\xaa", 20), string.rep("\xdd", 50), "125d7342b9ac11cd91a39af48aa17b4f63f175d3" },
	{ unhex("0102030405060708090a0b0c0d0e0f10111213141516171819"), string.rep("\xcd", 50),
		"4c9007f4026250c6bc8414f9bf50c86c2d7235da" },
	{ string.rep("\x0c", 20), "Test With Truncation", "4c1a03424b55e07fe7f27be1d58bb9324a9a5a04" },
	{ string.rep("\xaa", 80), "Test Using Larger Than Block-Size Key - Hash Key First",
		"aa4ae5e15272d00e95705637ce8a3b55ed402112" },
	{ string.rep("\xaa", 80), "Test Using Larger Than Block-Size Key and Larger Than One Block-Size Data",
		"e8e99d0f45237d786d6bbaa7965c7808bbff1a91" },
}
for i, v in ipairs(rfc2202) do
	test("HMAC-SHA1 RFC 2202 case " .. i, function()
		eq(hex(crypt.hmac_sha1(v[1], v[2])), v[3])
	end)
end

test("DES known answers on a single block", function()
	-- The first 8 bytes of the output are the raw ECB block; the second block is the padding.
	local vectors = {
		{ "133457799BBCDFF1", "0123456789ABCDEF", "85e813540f0ab405" },
		{ "0E329232EA6D0D73", "8787878787878787", "0000000000000000" },
		{ "0000000000000000", "0000000000000000", "8ca64de9c1b123a7" },
	}
	for _, v in ipairs(vectors) do
		local c = crypt.desencode(unhex(v[1]), unhex(v[2]))
		eq(#c, 16, "length with a full padding block")
		eq(hex(c:sub(1, 8)), v[3], v[1])
	end
end)

test("DES round trips with both paddings at every length around the block size", function()
	local key = unhex("133457799BBCDFF1")
	for n = 0, 17 do
		local text = string.rep("x", n)
		for _, mode in ipairs({ crypt.padding.iso7816_4, crypt.padding.pkcs7 }) do
			local c = crypt.desencode(key, text, mode)
			eq(#c, (n // 8 + 1) * 8, "length")
			eq(crypt.desdecode(key, c, mode), text, "round trip")
		end
	end
	-- Zero bytes at the end of the text survive, which plain zero padding would lose.
	eq(crypt.desdecode(key, crypt.desencode(key, "ab\0\0")), "ab\0\0")
end)

test("DES refuses bad keys, lengths and padding", function()
	local key = unhex("133457799BBCDFF1")
	raises(function() crypt.desencode("short", "x") end, "8 bytes")
	raises(function() crypt.desdecode(key, "") end, "length")
	raises(function() crypt.desdecode(key, "1234567") end, "length")
	local c = crypt.desencode(key, "hello")
	local broken = c:sub(1, 7) .. string.char((c:byte(8) + 1) % 256)
	raises(function() crypt.desdecode(key, broken) end, "padding")
	-- A raw block decrypting to eight non-zero bytes has no 0x80 marker.
	raises(function() crypt.desdecode(key, crypt.desencode(key, "12345678"):sub(1, 8)) end, "padding")
	raises(function() crypt.desencode(key, "x", 7) end, "padding")
end)

test("Base64 RFC 4648 vectors both ways", function()
	local v = { [""] = "", f = "Zg==", fo = "Zm8=", foo = "Zm9v", foob = "Zm9vYg==", fooba = "Zm9vYmE=",
		foobar = "Zm9vYmFy" }
	for plain, coded in pairs(v) do
		eq(crypt.base64encode(plain), coded, plain)
		eq(crypt.base64decode(coded), plain, coded)
	end
	eq(crypt.base64decode("Zm9v\r\nYmFy"), "foobar", "line breaks")
	eq(crypt.base64decode("Zm9vYg"), "foob", "padding left out")
	local all = {}
	for i = 0, 255 do all[#all + 1] = string.char(i) end
	all = table.concat(all)
	eq(crypt.base64decode(crypt.base64encode(all)), all, "every byte")
end)

test("Base64 refuses malformed text", function()
	for _, bad in ipairs({ "Zm9v!", "Zg=a", "Z", "Zh==", "Zg===", "Zm9\0" }) do
		raises(function() crypt.base64decode(bad) end, "base64")
	end
end)

test("hex round trip and refusals", function()
	eq(hex("\0\1\127\128\255"), "00017f80ff")
	eq(unhex("00017F80ff"), "\0\1\127\128\255")
	raises(function() unhex("abc") end, "size")
	raises(function() unhex("zz") end, "hex")
end)

test("Diffie-Hellman: both sides reach the same secret", function()
	for _ = 1, 20 do
		local a, b = crypt.randomkey(), crypt.randomkey()
		eq(crypt.dhsecret(crypt.dhexchange(a), b), crypt.dhsecret(crypt.dhexchange(b), a))
	end
end)

test("Diffie-Hellman reference values", function()
	eq(hex(crypt.dhexchange(unhex("0100000000000000"))), "0500000000000000", "5^1")
	eq(hex(crypt.dhexchange(unhex("0200000000000000"))), "1900000000000000", "5^2")
	local a, b = unhex("efcdab8967452301"), unhex("1032547698badcfe")
	local A = crypt.dhexchange(a)
	eq(hex(A), "81a1a7f474ea5f44", "5^a mod p")
	eq(hex(crypt.dhsecret(A, b)), "e8ea37e5ecc7b6ee", "A^b mod p")
	raises(function() crypt.dhexchange(string.rep("\0", 8)) end, "0")
	raises(function() crypt.dhexchange("1234567") end, "8 bytes")
end)

test("randomkey gives distinct 8-byte keys", function()
	local a, b = crypt.randomkey(), crypt.randomkey()
	eq(#a, 8)
	eq(a ~= b, true, "distinct")
end)

-- The answers a skynet game server computes for the same inputs (its login handshake depends on them).
test("8-byte MACs and the string hash agree with a skynet server", function()
	local a, b = unhex("0102030405060708"), unhex("0807060504030201")
	local cases = {
		{ "hashkey hello", crypt.hashkey("hello"), "9930920fcbef1867" },
		{ "hashkey empty", crypt.hashkey(""), "05150000a7c6674e" },
		{ "hmac64", crypt.hmac64(a, b), "8b83c1fbaa76c63f" },
		{ "hmac64_md5", crypt.hmac64_md5(a, b), "4b0f853888efbbc3" },
		{ "hmac_hash", crypt.hmac_hash(a, "some text"), "8bad66acd59326d4" },
	}
	for _, c in ipairs(cases) do
		eq(hex(c[2]), c[3], c[1])
	end
end)

test("8-byte MACs refuse keys of the wrong length", function()
	raises(function() crypt.hmac64("1234567", "abcdefgh") end, "8 bytes")
	raises(function() crypt.hmac64_md5("12345678", "abcdefghi") end, "8 bytes")
	raises(function() crypt.hmac_hash("", "text") end, "8 bytes")
end)

test("xor_str repeats the key and undoes itself", function()
	eq(crypt.xor_str("abc", "\1"), "`cb")
	local s, k = "some longer text", "key"
	eq(crypt.xor_str(crypt.xor_str(s, k), k), s)
	eq(crypt.xor_str("", "k"), "")
	raises(function() crypt.xor_str("abc", "") end, "empty")
end)

tap.done()
