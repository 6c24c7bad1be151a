/*
 * Managed code must never be unwound by a Lua error (longjmp) and a managed exception must never reach Lua.
 * So managed code only calls the Lua API functions that cannot raise, and everything that can raise goes
 * through the functions here: either run under lua_pcall (returning the status, the error object left on the
 * stack), or, for callbacks, raised by the trampoline after the managed frame has returned.
 *
 * "Can raise" includes every call that allocates with a collector step (pushing strings, creating tables or
 * closures): in Lua 5.3 such a step may run a script's __gc metamethod and propagate its error.
 */
#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#define VORN_API __attribute__((visibility("default")))

_Static_assert(LUA_REGISTRYINDEX == -1001000, "the managed side assumes LUAI_MAXSTACK == 1000000");

/* A managed callback: returns the number of results it pushed, or -1 with the error object on top. */
typedef int (*vorn_managed_fn)(lua_State *L, void *handle);
/* Called when Lua collects a closure made by vorn_pushcallback, so the managed side frees its handle. */
typedef void (*vorn_release_fn)(void *handle);

static vorn_managed_fn s_dispatch;
static vorn_release_fn s_release;

VORN_API void vorn_init(vorn_managed_fn dispatch, vorn_release_fn release)
{
    s_dispatch = dispatch;
    s_release = release;
}

static int trampoline(lua_State *L)
{
    void **slot = (void **)lua_touserdata(L, lua_upvalueindex(1));
    int n = *slot ? s_dispatch(L, *slot) : (lua_pushliteral(L, "callback released"), -1);
    if (n >= 0)
        return n;
    /* The managed frame is gone; now it is safe to raise. Strings get the caller's position, as luaL_error. */
    if (lua_type(L, -1) == LUA_TSTRING) {
        luaL_where(L, 1);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

/* Registry keys (their addresses) of the metatable of callback handles and of the set of object
 * metatables; light-userdata keys, so a finaliser can look them up without allocating. */
static const char HANDLE_KIND = 0;
static const char OBJECT_KINDS = 0;

/* Whether the value at idx is a full userdata whose metatable is registry[kind], or a key of the table
 * registry[kind] when set is true. Finalisers can be called by a script with any value. */
static int is_kind(lua_State *L, int idx, const void *kind, int set)
{
    if (lua_type(L, idx) != LUA_TUSERDATA || !lua_getmetatable(L, idx))
        return 0;
    int mt = lua_gettop(L);
    int ours;
    if (set)
        ours = lua_rawgetp(L, LUA_REGISTRYINDEX, kind) == LUA_TTABLE && (lua_pushvalue(L, mt), lua_rawget(L, -2) != LUA_TNIL);
    else
        ours = (lua_rawgetp(L, LUA_REGISTRYINDEX, kind), lua_rawequal(L, -1, mt));
    lua_settop(L, mt - 1);
    return ours;
}

static int handle_gc(lua_State *L)
{
    if (!is_kind(L, 1, &HANDLE_KIND, 0))
        return 0;
    void **slot = (void **)lua_touserdata(L, 1);
    if (*slot) {
        void *handle = *slot;
        *slot = NULL;
        s_release(handle);
    }
    return 0;
}

static const char HANDLE_META[] = "vorn.callback";

static int p_pushcallback(lua_State *L)
{
    void *handle = lua_touserdata(L, 1);
    void **slot = (void **)lua_newuserdata(L, sizeof(void *));
    /* Adopted only once nothing can fail any more, so a failed push never frees the handle twice. */
    *slot = NULL;
    if (luaL_newmetatable(L, HANDLE_META)) {
        lua_pushcfunction(L, handle_gc);
        lua_setfield(L, -2, "__gc");
        lua_pushboolean(L, 0);
        lua_setfield(L, -2, "__metatable");
        lua_pushvalue(L, -1);
        lua_rawsetp(L, LUA_REGISTRYINDEX, &HANDLE_KIND);
    }
    lua_setmetatable(L, -2);
    lua_pushcclosure(L, trampoline, 1);
    *slot = handle;
    return 1;
}

/* Pushes a Lua function that calls the managed dispatcher with handle. On failure handle is not adopted. */
VORN_API int vorn_pushcallback(lua_State *L, void *handle)
{
    lua_pushcfunction(L, p_pushcallback);
    lua_pushlightuserdata(L, handle);
    return lua_pcall(L, 1, 1, 0);
}

/* ---- the state and its bounded heap ---- */

/* The allocator's bookkeeping, one per state. A request that would take the heap past the limit fails, which
 * Lua turns into a "not enough memory" error after an emergency collection: a script that allocates without
 * end meets an error it can catch instead of taking the machine's memory. */
typedef struct {
    size_t used;
    size_t limit;
} vorn_heap;

static void *heap_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    vorn_heap *heap = (vorn_heap *)ud;
    /* For a new block osize is the kind of object, not a size. */
    size_t old = ptr != NULL ? osize : 0;
    if (nsize == 0) {
        free(ptr);
        heap->used -= old;
        return NULL;
    }
    if (nsize > old && (heap->used > heap->limit || nsize - old > heap->limit - heap->used))
        return NULL;
    void *block = realloc(ptr, nsize);
    if (block == NULL)
        /* Lua assumes shrinking never fails; the old block is still large enough. */
        return nsize <= old ? ptr : NULL;
    heap->used = heap->used - old + nsize;
    return block;
}

/* An error outside any protected call has nowhere to go; say what it was before Lua aborts. */
static int panic(lua_State *L)
{
    const char *msg = lua_type(L, -1) == LUA_TSTRING ? lua_tostring(L, -1) : "error object is not a string";
    fprintf(stderr, "Lua: unprotected error: %s\n", msg);
    fflush(stderr);
    return 0;
}

/* A new state whose heap may hold at most limit bytes; NULL when even that cannot be made. */
VORN_API lua_State *vorn_newstate(size_t limit)
{
    vorn_heap *heap = (vorn_heap *)malloc(sizeof(vorn_heap));
    if (heap == NULL)
        return NULL;
    heap->used = 0;
    heap->limit = limit;
    lua_State *L = lua_newstate(heap_alloc, heap);
    if (L == NULL) {
        free(heap);
        return NULL;
    }
    lua_atpanic(L, panic);
    return L;
}

static vorn_heap *heap_of(lua_State *L)
{
    void *ud = NULL;
    lua_getallocf(L, &ud);
    return (vorn_heap *)ud;
}

/* Closes a state made by vorn_newstate and frees its bookkeeping. */
VORN_API void vorn_close(lua_State *L)
{
    vorn_heap *heap = heap_of(L);
    lua_close(L);
    free(heap);
}

/* Takes effect at the next allocation; a limit below what is in use only stops further growth. */
VORN_API void vorn_setmemorylimit(lua_State *L, size_t limit)
{
    heap_of(L)->limit = limit;
}

VORN_API size_t vorn_memorylimit(lua_State *L)
{
    return heap_of(L)->limit;
}

VORN_API size_t vorn_memoryused(lua_State *L)
{
    return heap_of(L)->used;
}

/* ---- protected stack operations: each returns a lua_pcall status ---- */

static int p_pushlstring(lua_State *L)
{
    lua_pushlstring(L, (const char *)lua_touserdata(L, 1), (size_t)lua_tointeger(L, 2));
    return 1;
}

VORN_API int vorn_pushlstring(lua_State *L, const char *s, size_t len)
{
    lua_pushcfunction(L, p_pushlstring);
    lua_pushlightuserdata(L, (void *)s);
    lua_pushinteger(L, (lua_Integer)len);
    return lua_pcall(L, 2, 1, 0);
}

static int p_newtable(lua_State *L)
{
    lua_createtable(L, (int)lua_tointeger(L, 1), (int)lua_tointeger(L, 2));
    return 1;
}

VORN_API int vorn_newtable(lua_State *L, int narr, int nrec)
{
    lua_pushcfunction(L, p_newtable);
    lua_pushinteger(L, narr);
    lua_pushinteger(L, nrec);
    return lua_pcall(L, 2, 1, 0);
}

static int p_gettable(lua_State *L)
{
    lua_gettable(L, 1);
    return 1;
}

/* [.. key] -> [.. value]; t at idx. Metamethods apply. */
VORN_API int vorn_gettable(lua_State *L, int idx)
{
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, p_gettable);
    lua_pushvalue(L, idx);
    lua_rotate(L, -3, 2);
    return lua_pcall(L, 2, 1, 0);
}

static int p_settable(lua_State *L)
{
    lua_settable(L, 1);
    return 0;
}

/* [.. key value] -> [..]; t at idx. Metamethods apply. */
VORN_API int vorn_settable(lua_State *L, int idx)
{
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, p_settable);
    lua_pushvalue(L, idx);
    lua_rotate(L, -4, 2);
    return lua_pcall(L, 3, 0, 0);
}

static int p_getfield(lua_State *L)
{
    lua_pushlstring(L, (const char *)lua_touserdata(L, 2), (size_t)lua_tointeger(L, 3));
    lua_gettable(L, 1);
    return 1;
}

/* [..] -> [.. t[k]]; t at idx. */
VORN_API int vorn_getfield(lua_State *L, int idx, const char *k, size_t len)
{
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, p_getfield);
    lua_pushvalue(L, idx);
    lua_pushlightuserdata(L, (void *)k);
    lua_pushinteger(L, (lua_Integer)len);
    return lua_pcall(L, 3, 1, 0);
}

static int p_setfield(lua_State *L)
{
    lua_pushlstring(L, (const char *)lua_touserdata(L, 3), (size_t)lua_tointeger(L, 4));
    lua_pushvalue(L, 2);
    lua_settable(L, 1);
    return 0;
}

/* [.. value] -> [..]; t at idx. */
VORN_API int vorn_setfield(lua_State *L, int idx, const char *k, size_t len)
{
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, p_setfield);
    lua_pushvalue(L, idx);
    lua_rotate(L, -3, 2);
    lua_pushlightuserdata(L, (void *)k);
    lua_pushinteger(L, (lua_Integer)len);
    return lua_pcall(L, 4, 0, 0);
}

static int p_tolstring(lua_State *L)
{
    luaL_tolstring(L, 1, NULL);
    return 1;
}

/* [..] -> [.. tostring(value at idx)], as the Lua function tostring (honours __tostring). */
VORN_API int vorn_tostring(lua_State *L, int idx)
{
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, p_tolstring);
    lua_pushvalue(L, idx);
    return lua_pcall(L, 1, 1, 0);
}

static int p_ref(lua_State *L)
{
    lua_pushvalue(L, 1);
    lua_pushinteger(L, luaL_ref(L, LUA_REGISTRYINDEX));
    return 1;
}

/* Pops the value on top and stores it in the registry; *ref receives the reference (LUA_REFNIL for nil). */
VORN_API int vorn_ref(lua_State *L, int *ref)
{
    lua_pushcfunction(L, p_ref);
    lua_rotate(L, -2, 1);
    int status = lua_pcall(L, 1, 1, 0);
    if (status == LUA_OK) {
        *ref = (int)lua_tointeger(L, -1);
        lua_pop(L, 1);
    }
    return status;
}

static int p_unref(lua_State *L)
{
    luaL_unref(L, LUA_REGISTRYINDEX, (int)lua_tointeger(L, 1));
    return 0;
}

VORN_API int vorn_unref(lua_State *L, int ref)
{
    lua_pushcfunction(L, p_unref);
    lua_pushinteger(L, ref);
    return lua_pcall(L, 1, 0, 0);
}

static int p_gc(lua_State *L)
{
    lua_pushinteger(L, lua_gc(L, (int)lua_tointeger(L, 1), (int)lua_tointeger(L, 2)));
    return 1;
}

/* lua_gc under protection: a full collection runs finalizers, whose errors propagate. */
VORN_API int vorn_gc(lua_State *L, int what, int data, int *result)
{
    lua_pushcfunction(L, p_gc);
    lua_pushinteger(L, what);
    lua_pushinteger(L, data);
    int status = lua_pcall(L, 2, 1, 0);
    if (status == LUA_OK) {
        *result = (int)lua_tointeger(L, -1);
        lua_pop(L, 1);
    }
    return status;
}

/* ---- loading and calling ---- */

/* Adds the traceback to the error, as the stand-alone interpreter's message handler does. */
static int msghandler(lua_State *L)
{
    if (lua_type(L, 1) != LUA_TSTRING && lua_type(L, 1) != LUA_TNUMBER) {
        if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == LUA_TSTRING)
            return 1;
        lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
        lua_replace(L, 1);
    }
    /* luaL_traceback takes the message as a C string, which would end it at its first NUL: the traceback is
     * made alone and joined to the message by length. */
    lua_settop(L, 1);
    lua_tostring(L, 1);
    lua_pushliteral(L, "\n");
    luaL_traceback(L, L, NULL, 1);
    lua_concat(L, 3);
    return 1;
}

/* [.. f args] -> [.. results] or [.. error-with-traceback]. */
VORN_API int vorn_pcall(lua_State *L, int nargs, int nresults)
{
    int base = lua_gettop(L) - nargs;
    lua_pushcfunction(L, msghandler);
    lua_insert(L, base);
    int status = lua_pcall(L, nargs, nresults, base);
    lua_remove(L, base);
    return status;
}

/* Returned by vorn_callfield when the field is not a function: nothing was called, the stack is as before
 * less the arguments. Distinct from every lua_pcall status. */
#define VORN_MISSING (-1)

/* [.. args] -> [.. results] | [.. error] | [..] (VORN_MISSING): calls registry[ref][name](t, args) where t
 * is the table; the field is read with metamethods, under protection (its error carries no traceback, as a
 * plain read), the call itself with the traceback handler. Nothing is left in the registry. */
VORN_API int vorn_callfield(lua_State *L, int ref, const char *name, size_t len, int nargs, int nresults)
{
    int base = lua_gettop(L) - nargs;
    lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
    lua_pushcfunction(L, p_getfield);
    lua_pushvalue(L, -2);
    lua_pushlightuserdata(L, (void *)name);
    lua_pushinteger(L, (lua_Integer)len);
    int status = lua_pcall(L, 3, 1, 0);
    if (status != LUA_OK) {
        lua_copy(L, -1, base + 1);
        lua_settop(L, base + 1);
        return status;
    }
    if (lua_type(L, -1) != LUA_TFUNCTION) {
        lua_settop(L, base);
        return VORN_MISSING;
    }
    /* [.. args t f] -> [.. handler f t args] */
    lua_insert(L, base + 1);
    lua_insert(L, base + 2);
    lua_pushcfunction(L, msghandler);
    lua_insert(L, base + 1);
    status = lua_pcall(L, nargs + 1, nresults, base + 1);
    lua_remove(L, base + 1);
    return status;
}

/* *truth = registry[ref][name] as Lua judges truth (only nil and false are false); metamethods apply. */
VORN_API int vorn_fieldtruth(lua_State *L, int ref, const char *name, size_t len, int *truth)
{
    lua_pushcfunction(L, p_getfield);
    lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
    lua_pushlightuserdata(L, (void *)name);
    lua_pushinteger(L, (lua_Integer)len);
    int status = lua_pcall(L, 3, 1, 0);
    if (status == LUA_OK) {
        *truth = lua_toboolean(L, -1);
        lua_pop(L, 1);
    }
    return status;
}

/* Text chunks only: malformed binary chunks can crash the virtual machine. */
VORN_API int vorn_load(lua_State *L, const char *buf, size_t len, const char *name)
{
    return luaL_loadbufferx(L, buf, len, name, "t");
}

static int p_openlibs(lua_State *L)
{
    /* Before the package library opens, so LUA_PATH_5_3 / LUA_CPATH_5_3 are ignored. */
    lua_pushboolean(L, 1);
    lua_setfield(L, LUA_REGISTRYINDEX, "LUA_NOENV");
    luaL_openlibs(L);
    return 0;
}

VORN_API int vorn_openlibs(lua_State *L)
{
    lua_pushcfunction(L, p_openlibs);
    return lua_pcall(L, 0, 0, 0);
}

static int p_addsearcher(lua_State *L)
{
    /* package.searchers[1] is the preload searcher; ours goes right after it, before the file searchers. */
    lua_getglobal(L, "package");
    lua_getfield(L, -1, "searchers");
    lua_Integer n = (lua_Integer)lua_rawlen(L, -1);
    for (lua_Integer i = n; i >= 2; i--) {
        lua_rawgeti(L, -1, i);
        lua_rawseti(L, -2, i + 1);
    }
    lua_pushvalue(L, 1);
    lua_rawseti(L, -2, 2);
    return 0;
}

/* [.. searcher] -> [..] */
VORN_API int vorn_addsearcher(lua_State *L)
{
    lua_pushcfunction(L, p_addsearcher);
    lua_rotate(L, -2, 1);
    return lua_pcall(L, 1, 0, 0);
}

static int p_preload(lua_State *L)
{
    lua_getglobal(L, "package");
    lua_getfield(L, -1, "preload");
    lua_pushlstring(L, (const char *)lua_touserdata(L, 1), (size_t)lua_tointeger(L, 2));
    lua_pushcfunction(L, (lua_CFunction)lua_touserdata(L, 3));
    lua_settable(L, -3);
    return 0;
}

/* package.preload[name] = open, a C function such as a module's luaopen_* entry. */
VORN_API int vorn_preload(lua_State *L, const char *name, size_t len, lua_CFunction open)
{
    lua_pushcfunction(L, p_preload);
    lua_pushlightuserdata(L, (void *)name);
    lua_pushinteger(L, (lua_Integer)len);
    lua_pushlightuserdata(L, (void *)open);
    return lua_pcall(L, 3, 0, 0);
}

/* ---- exported objects: userdata standing for a managed object ---- */

/* The payload of an object's userdata: which bridge made it and the object's slot there. */
typedef struct {
    long long token;
    int id;
    int pad;
} vorn_object;

/* Called when Lua collects an object's userdata, so the bridge frees the slot. Must not touch Lua. */
typedef void (*vorn_objfree_fn)(long long token, int id);

static vorn_objfree_fn s_objfree;

VORN_API void vorn_initobjects(vorn_objfree_fn objfree)
{
    s_objfree = objfree;
}

static int object_gc(lua_State *L)
{
    if (!is_kind(L, 1, &OBJECT_KINDS, 1))
        return 0;
    vorn_object *o = (vorn_object *)lua_touserdata(L, 1);
    if (o != NULL && lua_rawlen(L, 1) == sizeof(vorn_object) && o->id != 0) {
        int id = o->id;
        o->id = 0;
        s_objfree(o->token, id);
    }
    return 0;
}

VORN_API size_t vorn_objectsize(void)
{
    return sizeof(vorn_object);
}

static int p_newobject(lua_State *L)
{
    /* 1: cache table, 2: metatable, 3: token, 4: id */
    vorn_object *o = (vorn_object *)lua_newuserdata(L, sizeof(vorn_object));
    o->token = (long long)lua_tointeger(L, 3);
    /* Slot 0 until nothing can fail any more: a half-made userdata's __gc then frees nothing. */
    o->id = 0;
    o->pad = 0;
    lua_pushvalue(L, 2);
    lua_setmetatable(L, -2);
    lua_pushvalue(L, -1);
    lua_rawseti(L, 1, lua_tointeger(L, 4));
    o->id = (int)lua_tointeger(L, 4);
    return 1;
}

/* [.. cache metatable] -> [.. userdata]; the userdata is also stored as cache[id]. */
VORN_API int vorn_newobject(lua_State *L, long long token, int id)
{
    lua_pushcfunction(L, p_newobject);
    lua_rotate(L, -3, 1);
    lua_pushinteger(L, (lua_Integer)token);
    lua_pushinteger(L, id);
    return lua_pcall(L, 4, 1, 0);
}

/* [.. metatable] -> [.. metatable]: sets its __gc to free the object's slot. */
static int p_setobjectgc(lua_State *L)
{
    lua_pushcfunction(L, object_gc);
    lua_setfield(L, 1, "__gc");
    if (lua_rawgetp(L, LUA_REGISTRYINDEX, &OBJECT_KINDS) != LUA_TTABLE) {
        lua_pop(L, 1);
        lua_newtable(L);
        lua_pushvalue(L, -1);
        lua_rawsetp(L, LUA_REGISTRYINDEX, &OBJECT_KINDS);
    }
    lua_pushvalue(L, 1);
    lua_pushboolean(L, 1);
    lua_rawset(L, -3);
    return 0;
}

VORN_API int vorn_setobjectgc(lua_State *L)
{
    lua_pushcfunction(L, p_setobjectgc);
    lua_pushvalue(L, -2);
    return lua_pcall(L, 1, 0, 0);
}

static int p_rawset(lua_State *L)
{
    lua_rawset(L, 1);
    return 0;
}

/* [.. key value] -> [..]; t at idx, no metamethods. */
VORN_API int vorn_rawset(lua_State *L, int idx)
{
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, p_rawset);
    lua_pushvalue(L, idx);
    lua_rotate(L, -4, 2);
    return lua_pcall(L, 3, 0, 0);
}

static const char *const VECTOR_KEYS[] = {"x", "y", "z", "w"};

static int p_pushvector(lua_State *L)
{
    const double *v = (const double *)lua_touserdata(L, 1);
    int n = (int)lua_tointeger(L, 2);
    lua_createtable(L, 0, n);
    for (int i = 0; i < n; i++) {
        lua_pushnumber(L, v[i]);
        lua_setfield(L, -2, VECTOR_KEYS[i]);
    }
    return 1;
}

/* Pushes the table {x=v[0], y=v[1], ...} with n (2..4) components. */
VORN_API int vorn_pushvector(lua_State *L, const double *v, int n)
{
    lua_pushcfunction(L, p_pushvector);
    lua_pushlightuserdata(L, (void *)v);
    lua_pushinteger(L, n);
    return lua_pcall(L, 2, 1, 0);
}

static int p_tovector(lua_State *L)
{
    double *v = (double *)lua_touserdata(L, 2);
    int n = (int)lua_tointeger(L, 3);
    int missing = 0;
    for (int i = 0; i < n; i++) {
        lua_pushstring(L, VECTOR_KEYS[i]);
        lua_rawget(L, 1);
        int isnum = 0;
        v[i] = lua_tonumberx(L, -1, &isnum);
        if (!isnum)
            missing++;
        lua_pop(L, 1);
    }
    lua_pushinteger(L, missing);
    return 1;
}

/* Reads the fields x, y, z, w (the first n) of the table at idx, raw; *missing counts non-numbers. */
VORN_API int vorn_tovector(lua_State *L, int idx, double *v, int n, int *missing)
{
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, p_tovector);
    lua_pushvalue(L, idx);
    lua_pushlightuserdata(L, v);
    lua_pushinteger(L, n);
    int status = lua_pcall(L, 3, 1, 0);
    if (status == LUA_OK) {
        *missing = (int)lua_tointeger(L, -1);
        lua_pop(L, 1);
    }
    return status;
}

/* ---- one-argument calls with a string made from bytes ---- */

static int p_callbytes(lua_State *L)
{
    /* 1: the function, 2: the bytes, 3: their length */
    lua_pushvalue(L, 1);
    lua_pushlstring(L, (const char *)lua_touserdata(L, 2), (size_t)lua_tointeger(L, 3));
    lua_call(L, 1, 0);
    return 0;
}

/* Returned by vorn_callrefbytes when the stack cannot grow: nothing was called or pushed. Distinct from every
 * lua_pcall status and from VORN_MISSING. */
#define VORN_NOSTACK (-2)

/* [..] -> [..] | [.. error-with-traceback]: calls registry[ref](s) with the string of len bytes at s, its
 * results discarded. The string is made inside the protected call, so a collector step it triggers cannot
 * unwind the caller; the traceback handler sees the call's own frames. The stack is checked here, so a caller
 * needs no other call into Lua for one dispatch. */
VORN_API int vorn_callrefbytes(lua_State *L, int ref, const char *s, size_t len)
{
    if (!lua_checkstack(L, 5))
        return VORN_NOSTACK;
    int base = lua_gettop(L);
    lua_pushcfunction(L, msghandler);
    lua_pushcfunction(L, p_callbytes);
    lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
    lua_pushlightuserdata(L, (void *)s);
    lua_pushinteger(L, (lua_Integer)len);
    int status = lua_pcall(L, 3, 0, base + 1);
    lua_remove(L, base + 1);
    return status;
}
