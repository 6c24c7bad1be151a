#ifndef VORN_LUAMODS_H
#define VORN_LUAMODS_H

#include <lua.h>

/* The library is built with hidden visibility; only the three module entry points are exported. */
#define VORN_EXPORT __attribute__((visibility("default")))

VORN_EXPORT int luaopen_sproto_core(lua_State *L);
VORN_EXPORT int luaopen_crypt(lua_State *L);
VORN_EXPORT int luaopen_rapidjson(lua_State *L);

#endif
