/* A bare Lua host for the module test scripts, built together with the modules under AddressSanitizer and
 * UBSan by run-sanitized.sh: .NET and the sanitiser runtimes do not share a process, so the scripts run here
 * instead of under the test runner. Usage: sanitized_host <package.path> <script.lua>...; the exit code is 1
 * when a script raised. The scripts' own "not ok" lines are for the caller to judge. */
#include <lauxlib.h>
#include <lualib.h>
#include <stdio.h>

#include "../luamods.h"

int main(int argc, char **argv)
{
    if (argc < 3) {
        fprintf(stderr, "usage: %s <package.path> <script.lua>...\n", argv[0]);
        return 2;
    }
    lua_State *L = luaL_newstate();
    if (!L)
        return 2;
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
    lua_pushstring(L, argv[1]);
    lua_setfield(L, -2, "path");
    lua_pop(L, 1);
    int failed = 0;
    for (int i = 2; i < argc; i++) {
        if (luaL_dofile(L, argv[i]) != LUA_OK) {
            fprintf(stderr, "%s\n", lua_tostring(L, -1));
            lua_pop(L, 1);
            failed = 1;
        }
    }
    /* Closing runs every finaliser, so LeakSanitizer sees what the modules failed to free. */
    lua_close(L);
    return failed;
}
