/* libFuzzer driver for one parser of native/luamods, chosen at build time with -DFUZZ_TARGET=<n>:
 * 1 rapidjson decode (then encode of what came out), 2 sproto schema loading (core.newproto, then the
 * protocols and defaults of whatever loaded), 3 sproto decode and unpack-then-decode against a fixed
 * schema (then encode of what came out), 4 crypt.base64decode, 5 crypt.hexdecode, 6 crypt.desdecode
 * (the key, padding mode and text taken from the input).
 * The modules run in a real Lua state, as the game scripts use them: every input goes through lua_pcall,
 * so a Lua error is an ordinary refusal; a sanitiser report, or a round trip that does not give back what
 * was decoded (an assert of the Lua side), is a fault.
 * LUAMODS_LUA names the folder with sprotoparser.lua; for target 2 the environment variable
 * VORN_FUZZ_SCHEMA_SEEDS=<text-folder>:<corpus-folder> turns the text schemas of the first folder into
 * binary seeds in the second before fuzzing starts. */
#include <lauxlib.h>
#include <lualib.h>

#include <dirent.h>
#include <stddef.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include "../luamods.h"

#ifndef LUAMODS_LUA
#error "build with -DLUAMODS_LUA=\"<folder of sprotoparser.lua>\""
#endif

/* Each target's Lua side: a global run(bytes) that the driver calls for every input. */
static const char *const prelude[] = {
    [1] = "local json = require 'rapidjson'\n"
          "function run(s)\n"
          "  local v = json.decode(s)\n"
          "  if v ~= nil then json.encode(v) end\n"
          "end\n",
    [2] = "local core = require 'sproto.core'\n"
          "function run(s)\n"
          "  local sp = core.newproto(s)\n"
          "  if not sp then return end\n"
          "  local ok, err = pcall(function()\n"
          "    for tag = 0, 3 do\n"
          "      local _, req, resp = core.protocol(sp, tag)\n"
          "      for _, st in ipairs({ req or false, resp or false }) do\n"
          "        if st then\n"
          "          local t = core.default(st)\n"
          "          pcall(core.encode, st, t)\n"
          "          pcall(core.decode, st, s)\n"
          "        end\n"
          "      end\n"
          "    end\n"
          "    for _, name in ipairs({ 'A', 'B', 'T', 'a', 'package' }) do\n"
          "      local st = core.querytype(sp, name)\n"
          "      if st then pcall(core.decode, st, s); core.default(st) end\n"
          "    end\n"
          "  end)\n"
          "  core.deleteproto(sp)\n"
          "  if not ok then error(err, 0) end\n"
          "end\n",
    [3] = "local core = require 'sproto.core'\n"
          "local sp = assert(core.newproto(schema))\n"
          "local types = { core.querytype(sp, 'All'), core.querytype(sp, 'Item'), core.querytype(sp, 'Pair') }\n"
          "local function body(s)\n"
          "  local st = types[(s:byte(1) or 0) % 3 + 1]\n"
          "  local ok, t = pcall(core.decode, st, s)\n"
          "  if ok and t then core.encode(st, t) end\n"
          "  local u = core.unpack(s)\n"
          "  t = core.decode(st, u)\n"
          "  if t then core.pack(core.encode(st, t)) end\n"
          "end\n"
          "function run(s)\n"
          "  local ok, err = pcall(body, s)\n"
          "  core.deleteproto(sp)\n"
          "  if not ok then error(err, 0) end\n"
          "end\n",
    [4] = "local crypt = require 'crypt'\n"
          "function run(s)\n"
          "  local d = crypt.base64decode(s)\n"
          "  assert(crypt.base64decode(crypt.base64encode(d)) == d)\n"
          "end\n",
    [5] = "local crypt = require 'crypt'\n"
          "function run(s)\n"
          "  local d = crypt.hexdecode(s)\n"
          "  assert(crypt.hexdecode(crypt.hexencode(d)) == d)\n"
          "end\n",
    [6] = "local crypt = require 'crypt'\n"
          "function run(s)\n"
          "  if #s < 9 then return end\n"
          "  local key, mode, text = s:sub(1, 8), s:byte(9) % 3, s:sub(10)\n"
          "  local d = crypt.desdecode(key, text, mode)\n"
          "  assert(crypt.desdecode(key, crypt.desencode(key, d, mode), mode) == d)\n"
          "end\n",
};

/* The fixed schema of target 3: every field kind, nested, keyed and map arrays, a far tag. */
static const char decode_schema[] =
    ".Item { id 0 : integer  name 1 : string }\n"
    ".Pair { k 0 : string  v 1 : integer }\n"
    ".All {\n"
    "  i 0 : integer  b 1 : boolean  s 2 : string  bin 3 : binary  d 4 : double\n"
    "  fpn 5 : integer(2)  item 6 : Item  ints 7 : *integer  bools 8 : *boolean\n"
    "  strs 9 : *string  doubles 10 : *double  items 11 : *Item  byid 12 : *Item(id)\n"
    "  byname 13 : *Item(name)  fpns 14 : *integer(3)  map 15 : *Pair()  far 3000 : integer\n"
    "}\n";

/* A failed assert of the Lua side is a round trip that did not hold, told apart here from the modules'
 * own refusals of bad input. */
static int failed_check(const char *message)
{
    return message && strstr(message, "assertion failed!") != NULL;
}

/* The parser's binary form of decode_schema, made once; every input's state loads it afresh. */
static char *schema_bin;
static size_t schema_len;

/* A fresh state for every input: nothing one input leaves behind changes the next, a crash reproduces
 * from its one input, and the input's allocations must all be freed when the state closes, so a module
 * that leaks shows in libFuzzer's per-input leak check. */
static lua_State *open_state(const char *code)
{
    lua_State *L = luaL_newstate();
    if (!L)
        abort();
    luaL_openlibs(L);
    luaL_getsubtable(L, LUA_REGISTRYINDEX, LUA_PRELOAD_TABLE);
    lua_pushcfunction(L, luaopen_sproto_core);
    lua_setfield(L, -2, "sproto.core");
    lua_pushcfunction(L, luaopen_crypt);
    lua_setfield(L, -2, "crypt");
    lua_pushcfunction(L, luaopen_rapidjson);
    lua_setfield(L, -2, "rapidjson");
    lua_pop(L, 1);
    lua_getglobal(L, "package");
    lua_pushliteral(L, LUAMODS_LUA "/?.lua");
    lua_setfield(L, -2, "path");
    lua_pop(L, 1);
    if (schema_bin) {
        lua_pushlstring(L, schema_bin, schema_len);
        lua_setglobal(L, "schema");
    }
    if (luaL_dostring(L, code) != LUA_OK) {
        fprintf(stderr, "fuzz prelude: %s\n", lua_tostring(L, -1));
        abort();
    }
    return L;
}

/* Runs the parser on text inside a throwaway state; the binary schema is left on top of the stack. */
static int parse_schema(lua_State *L, const char *text, size_t n)
{
    if (luaL_loadstring(L, "return (require 'sprotoparser').parse(...)") != LUA_OK)
        return 0;
    lua_pushlstring(L, text, n);
    if (lua_pcall(L, 1, 1, 0) != LUA_OK) {
        fprintf(stderr, "schema: %s\n", lua_tostring(L, -1));
        lua_pop(L, 1);
        return 0;
    }
    return 1;
}

static char *read_all(const char *path, size_t *size)
{
    FILE *f = fopen(path, "rb");
    if (!f)
        return NULL;
    size_t cap = 4096, n = 0;
    char *buf = malloc(cap);
    size_t got;
    while (buf && (got = fread(buf + n, 1, cap - n, f)) > 0) {
        n += got;
        if (n == cap)
            buf = realloc(buf, cap *= 2);
    }
    fclose(f);
    *size = n;
    return buf;
}

/* The schema loader's seeds are kept as readable schema texts; the loader itself wants the binary form
 * the parser makes of them. */
static void make_schema_seeds(lua_State *L, const char *seeds)
{
    const char *colon = strchr(seeds, ':');
    if (!colon)
        return;
    char from[4096], to[4096];
    snprintf(from, sizeof from, "%.*s", (int)(colon - seeds), seeds);
    snprintf(to, sizeof to, "%s", colon + 1);
    DIR *dir = opendir(from);
    if (!dir)
        return;
    struct dirent *e;
    while ((e = readdir(dir)) != NULL) {
        if (e->d_name[0] == '.')
            continue;
        char path[8192];
        snprintf(path, sizeof path, "%s/%s", from, e->d_name);
        size_t n;
        char *text = read_all(path, &n);
        if (!text)
            continue;
        int ok = parse_schema(L, text, n);
        free(text);
        if (!ok) {
            fprintf(stderr, "schema seed %s not made\n", path);
            continue;
        }
        size_t bn;
        const char *bin = lua_tolstring(L, -1, &bn);
        snprintf(path, sizeof path, "%s/seed_%s.bin", to, e->d_name);
        FILE *out = fopen(path, "wb");
        if (out) {
            fwrite(bin, 1, bn, out);
            fclose(out);
        }
        lua_pop(L, 1);
    }
    closedir(dir);
}

int LLVMFuzzerInitialize(int *argc, char ***argv)
{
    (void)argc;
    (void)argv;
    lua_State *L = open_state("");
    if (FUZZ_TARGET == 3) {
        if (!parse_schema(L, decode_schema, sizeof decode_schema - 1))
            abort();
        const char *bin = lua_tolstring(L, -1, &schema_len);
        schema_bin = malloc(schema_len);
        memcpy(schema_bin, bin, schema_len);
    }
    const char *seeds = getenv("VORN_FUZZ_SCHEMA_SEEDS");
    if (FUZZ_TARGET == 2 && seeds)
        make_schema_seeds(L, seeds);
    lua_close(L);
    return 0;
}

int LLVMFuzzerTestOneInput(const uint8_t *data, size_t size)
{
    lua_State *L = open_state(prelude[FUZZ_TARGET]);
    lua_getglobal(L, "run");
    lua_pushlstring(L, (const char *)data, size);
    if (lua_pcall(L, 1, 0, 0) != LUA_OK) {
        const char *message = lua_tostring(L, -1);
        if (failed_check(message)) {
            fprintf(stderr, "round trip failed: %s\n", message);
            abort();
        }
    }
    /* Closing runs every finaliser under ASan. */
    lua_close(L);
    return 0;
}
