/* "sproto.core": schema objects, struct encoding/decoding and 0-packing on the sproto wire format.
 *
 * Wire format (all numbers little-endian): a struct is a 16-bit field count, that many 16-bit field
 * entries, then the data part. An entry n == 0 means "the value is the next data chunk" (32-bit length
 * + bytes); an even n carries the value n/2 - 1 inline; an odd n skips (n+1)/2 tags. Decoding treats
 * every length as hostile: nothing is read outside the buffer given, and nesting is bounded. */

#include <lauxlib.h>
#include <math.h>
#include <pthread.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include "luamods.h"

enum { T_INTEGER = 0, T_BOOLEAN = 1, T_STRING = 2, T_DOUBLE = 3, T_STRUCT = 4 };

/* Deep enough for any real message, shallow enough that hostile input cannot exhaust the C stack;
 * it also stops encoding of self-referencing tables. */
#define MAX_DEPTH 128
/* Tags and field counts are bounded so that every skip entry and the field count fit 16 bits. */
#define MAX_TAG 0x7fff
#define MAX_FIELDS 0x3fff
#define MAX_MESSAGE 0x7fffffff
#define SAVED_SLOTS 16

struct sp_type;

struct sp_field {
    char *name;
    int tag;
    int type;
    int array;
    int binary;
    int64_t decimal;           /* fixed-point multiplier (100 for integer(2)), 0 for plain integers */
    int keytag;                /* main index of a map-like array, -1 for none */
    int map;                   /* *Type(): a two-field struct travels as the Lua pair key = value */
    int typeindex;             /* struct fields: index into the schema's type list */
    struct sp_type *st;
    const struct sp_field *key;
    const struct sp_field *value; /* maps: the element's field that is not the key */
};

struct sp_type {
    char *name;
    int n;
    struct sp_field *f;        /* sorted by tag */
};

struct sp_proto {
    char *name;
    int tag;
    int confirm;               /* response expected although it carries no fields */
    struct sp_type *request;
    struct sp_type *response;
};

struct sproto {
    int ntype;
    struct sp_type *t;
    int nproto;
    struct sp_proto *p;
};

static struct sproto *saved[SAVED_SLOTS];

/* Every schema newproto made and deleteproto has not freed. Schemas and their types travel through Lua
 * as light userdata, which a script can forge or keep past deleteproto; each entry point checks its
 * argument against this list before following it. Process-wide, like the saved slots, so a schema one
 * state saved is valid in another; the lock covers states on different threads. */
static pthread_mutex_t live_lock = PTHREAD_MUTEX_INITIALIZER;
static struct sproto **live;
static size_t nlive, caplive;

static int live_add(struct sproto *sp) {
    int ok = 1;
    pthread_mutex_lock(&live_lock);
    if (nlive == caplive) {
        size_t cap = caplive ? caplive * 2 : 8;
        struct sproto **grown = realloc(live, cap * sizeof(*live));
        if (grown) { live = grown; caplive = cap; } else ok = 0;
    }
    if (ok) live[nlive++] = sp;
    pthread_mutex_unlock(&live_lock);
    return ok;
}

/* Removes sp; 0 when it was not live (never made, or already deleted). */
static int live_remove(struct sproto *sp) {
    int found = 0;
    pthread_mutex_lock(&live_lock);
    for (size_t i = 0; i < nlive; i++) {
        if (live[i] == sp) { live[i] = live[--nlive]; found = 1; break; }
    }
    if (found) for (int i = 0; i < SAVED_SLOTS; i++) if (saved[i] == sp) saved[i] = NULL;
    pthread_mutex_unlock(&live_lock);
    return found;
}

static int live_schema(const void *p) {
    int found = 0;
    pthread_mutex_lock(&live_lock);
    for (size_t i = 0; i < nlive && !found; i++) found = live[i] == p;
    pthread_mutex_unlock(&live_lock);
    return found;
}

/* Whether p is the address of one of the types of a live schema. */
static int live_type(const void *p) {
    int found = 0;
    uintptr_t a = (uintptr_t)p;
    pthread_mutex_lock(&live_lock);
    for (size_t i = 0; i < nlive && !found; i++) {
        uintptr_t first = (uintptr_t)live[i]->t, end = first + (uintptr_t)live[i]->ntype * sizeof(struct sp_type);
        found = live[i]->t && a >= first && a < end && (a - first) % sizeof(struct sp_type) == 0;
    }
    pthread_mutex_unlock(&live_lock);
    return found;
}

/* ---------- little-endian helpers ---------- */

static uint16_t rd16(const uint8_t *p) { return (uint16_t)(p[0] | (p[1] << 8)); }
static uint32_t rd32(const uint8_t *p) {
    return (uint32_t)p[0] | ((uint32_t)p[1] << 8) | ((uint32_t)p[2] << 16) | ((uint32_t)p[3] << 24);
}
static uint64_t rd64(const uint8_t *p) { return (uint64_t)rd32(p) | ((uint64_t)rd32(p + 4) << 32); }
static void wr16(uint8_t *p, uint16_t v) { p[0] = (uint8_t)v; p[1] = (uint8_t)(v >> 8); }
static void wr32(uint8_t *p, uint32_t v) {
    p[0] = (uint8_t)v; p[1] = (uint8_t)(v >> 8); p[2] = (uint8_t)(v >> 16); p[3] = (uint8_t)(v >> 24);
}
static void wr64(uint8_t *p, uint64_t v) { wr32(p, (uint32_t)v); wr32(p + 4, (uint32_t)(v >> 32)); }

/* ---------- schema loading ---------- */

/* One field of a struct read without a type description (the schema is itself a sproto message). */
struct rawval {
    int present;
    int indata;
    int64_t v;
    const uint8_t *p;
    uint32_t sz;
};

/* Reads the struct at d into vals[tag] for tags below nvals; returns 0 or -1 on malformed input. */
static int raw_read(const uint8_t *d, size_t size, struct rawval *vals, int nvals) {
    memset(vals, 0, sizeof(*vals) * (size_t)nvals);
    if (size < 2) return -1;
    size_t fn = rd16(d);
    size_t hdr = 2 + fn * 2;
    if (size < hdr) return -1;
    const uint8_t *data = d + hdr;
    size_t left = size - hdr;
    long tag = -1;
    for (size_t i = 0; i < fn; i++) {
        unsigned n = rd16(d + 2 + i * 2);
        if (n & 1) { tag += (n + 1) / 2; continue; }
        tag++;
        struct rawval v = { 1, 0, 0, NULL, 0 };
        if (n == 0) {
            if (left < 4) return -1;
            uint32_t sz = rd32(data);
            if (sz > left - 4) return -1;
            v.indata = 1; v.p = data + 4; v.sz = sz;
            data += 4 + sz; left -= 4 + (size_t)sz;
        } else {
            v.v = (int64_t)(n / 2) - 1;
        }
        if (tag < nvals) vals[tag] = v;
    }
    return 0;
}

static int raw_int(const struct rawval *v, int64_t *out) {
    if (!v->indata) { *out = v->v; return 0; }
    if (v->sz == 4) { *out = (int32_t)rd32(v->p); return 0; }
    if (v->sz == 8) { *out = (int64_t)rd64(v->p); return 0; }
    return -1;
}

static char *raw_string(const struct rawval *v) {
    if (!v->present || !v->indata || memchr(v->p, 0, v->sz)) return NULL;
    char *s = malloc((size_t)v->sz + 1);
    if (s) { memcpy(s, v->p, v->sz); s[v->sz] = 0; }
    return s;
}

/* Walks an array of length-prefixed items; returns the item count or -1. */
static int raw_count(const uint8_t *p, uint32_t sz) {
    int n = 0;
    while (sz > 0) {
        if (sz < 4) return -1;
        uint32_t len = rd32(p);
        if (len > sz - 4) return -1;
        p += 4 + len; sz -= 4 + len;
        if (++n > 0xffff) return -1;
    }
    return n;
}

static void free_proto(struct sproto *sp) {
    if (!sp) return;
    for (int i = 0; i < sp->ntype && sp->t; i++) {
        free(sp->t[i].name);
        for (int j = 0; j < sp->t[i].n && sp->t[i].f; j++) free(sp->t[i].f[j].name);
        free(sp->t[i].f);
    }
    for (int i = 0; i < sp->nproto && sp->p; i++) free(sp->p[i].name);
    free(sp->t);
    free(sp->p);
    free(sp);
}

static int cmp_field(const void *a, const void *b) {
    return ((const struct sp_field *)a)->tag - ((const struct sp_field *)b)->tag;
}
static int cmp_proto(const void *a, const void *b) {
    return ((const struct sp_proto *)a)->tag - ((const struct sp_proto *)b)->tag;
}

static const struct sp_field *find_field(const struct sp_type *st, int tag) {
    int lo = 0, hi = st->n - 1;
    while (lo <= hi) {
        int mid = (lo + hi) / 2;
        int t = st->f[mid].tag;
        if (t == tag) return &st->f[mid];
        if (t < tag) lo = mid + 1; else hi = mid - 1;
    }
    return NULL;
}

/* The schema's "type" value for an integer field is its fixed-point precision: integer(2) stores 2 and
 * travels as the number times 100. 0 for an out-of-range precision, which makes the schema invalid. */
static int64_t decimal_multiplier(int64_t digits) {
    if (digits < 0 || digits > 18) return 0;
    int64_t p = 1;
    for (int64_t i = 0; i < digits; i++) p *= 10;
    return p;
}

static int load_field(struct sproto *sp, struct sp_field *f, const uint8_t *p, uint32_t sz) {
    struct rawval v[7];
    int64_t x;
    if (raw_read(p, sz, v, 7)) return -1;
    f->keytag = -1;
    f->typeindex = -1;
    if (!(f->name = raw_string(&v[0]))) return -1;
    if (!v[3].present || raw_int(&v[3], &x) || x < 0 || x > MAX_TAG) return -1;
    f->tag = (int)x;
    f->array = v[4].present && !v[4].indata && v[4].v != 0;
    if (v[1].present) {
        if (raw_int(&v[1], &x) || x < T_INTEGER || x > T_DOUBLE) return -1;
        f->type = (int)x;
        int64_t extra = 0;
        if (v[2].present && raw_int(&v[2], &extra)) return -1;
        if (f->type == T_INTEGER && v[2].present && !(f->decimal = decimal_multiplier(extra))) return -1;
        if (f->type == T_STRING) f->binary = extra == 1;
    } else {
        if (!v[2].present || raw_int(&v[2], &x) || x < 0 || x >= sp->ntype) return -1;
        f->type = T_STRUCT;
        f->typeindex = (int)x;
        f->st = &sp->t[x];
    }
    if (v[5].present) {
        if (raw_int(&v[5], &x) || x < 0 || x > MAX_TAG || !f->array || f->type != T_STRUCT) return -1;
        f->keytag = (int)x;
    }
    f->map = v[6].present && !v[6].indata && v[6].v != 0;
    if (f->map && f->keytag < 0) return -1;
    return 0;
}

static int load_type(struct sproto *sp, struct sp_type *t, const uint8_t *p, uint32_t sz) {
    struct rawval v[2];
    if (raw_read(p, sz, v, 2)) return -1;
    if (!(t->name = raw_string(&v[0]))) return -1;
    if (!v[1].present) return 0;
    if (!v[1].indata) return -1;
    int n = raw_count(v[1].p, v[1].sz);
    if (n < 0 || n > MAX_FIELDS) return -1;
    if (n == 0) return 0;
    if (!(t->f = calloc((size_t)n, sizeof(*t->f)))) return -1;
    t->n = n;
    const uint8_t *q = v[1].p;
    for (int i = 0; i < n; i++) {
        uint32_t len = rd32(q);
        if (load_field(sp, &t->f[i], q + 4, len)) return -1;
        q += 4 + len;
    }
    qsort(t->f, (size_t)n, sizeof(*t->f), cmp_field);
    for (int i = 1; i < n; i++)
        if (t->f[i].tag == t->f[i - 1].tag) return -1;
    return 0;
}

static int load_protocol(struct sproto *sp, struct sp_proto *pr, const uint8_t *p, uint32_t sz) {
    struct rawval v[5];
    int64_t x;
    if (raw_read(p, sz, v, 5)) return -1;
    if (!(pr->name = raw_string(&v[0]))) return -1;
    if (!v[1].present || raw_int(&v[1], &x) || x < 0 || x > 0x7fffffff) return -1;
    pr->tag = (int)x;
    if (v[2].present) {
        if (raw_int(&v[2], &x) || x < 0 || x >= sp->ntype) return -1;
        pr->request = &sp->t[x];
    }
    if (v[3].present) {
        if (raw_int(&v[3], &x) || x < 0 || x >= sp->ntype) return -1;
        pr->response = &sp->t[x];
    }
    pr->confirm = v[4].present && !v[4].indata && v[4].v != 0;
    return 0;
}

static struct sproto *load_proto(const uint8_t *d, size_t size) {
    struct rawval g[2];
    if (raw_read(d, size, g, 2)) return NULL;
    struct sproto *sp = calloc(1, sizeof(*sp));
    if (!sp) return NULL;
    if (g[0].present) {
        int n = g[0].indata ? raw_count(g[0].p, g[0].sz) : -1;
        if (n < 0 || (n > 0 && !(sp->t = calloc((size_t)n, sizeof(*sp->t))))) goto fail;
        sp->ntype = n;
        const uint8_t *q = g[0].p;
        for (int i = 0; i < n; i++) {
            uint32_t len = rd32(q);
            if (load_type(sp, &sp->t[i], q + 4, len)) goto fail;
            q += 4 + len;
        }
    }
    if (g[1].present) {
        int n = g[1].indata ? raw_count(g[1].p, g[1].sz) : -1;
        if (n < 0 || (n > 0 && !(sp->p = calloc((size_t)n, sizeof(*sp->p))))) goto fail;
        sp->nproto = n;
        const uint8_t *q = g[1].p;
        for (int i = 0; i < n; i++) {
            uint32_t len = rd32(q);
            if (load_protocol(sp, &sp->p[i], q + 4, len)) goto fail;
            q += 4 + len;
        }
        /* an empty protocol list leaves sp->p null, which qsort may not be given even for no items */
        if (n > 1) qsort(sp->p, (size_t)n, sizeof(*sp->p), cmp_proto);
        for (int i = 1; i < n; i++)
            if (sp->p[i].tag == sp->p[i - 1].tag) goto fail;
    }
    /* A main index must name a scalar field of the element type. */
    for (int i = 0; i < sp->ntype; i++) {
        for (int j = 0; j < sp->t[i].n; j++) {
            struct sp_field *f = &sp->t[i].f[j];
            if (f->keytag < 0) continue;
            const struct sp_field *k = find_field(f->st, f->keytag);
            if (!k || k->array || k->type == T_STRUCT) goto fail;
            f->key = k;
            if (f->map) {
                /* The pair's value is the element's other field, so the element has exactly two. */
                if (f->st->n != 2) goto fail;
                f->value = k == &f->st->f[0] ? &f->st->f[1] : &f->st->f[0];
            }
        }
    }
    return sp;
fail:
    free_proto(sp);
    return NULL;
}

/* ---------- arguments ---------- */

static struct sproto *check_proto(lua_State *L, int idx) {
    luaL_checktype(L, idx, LUA_TLIGHTUSERDATA);
    struct sproto *sp = lua_touserdata(L, idx);
    if (!sp) luaL_argerror(L, idx, "null sproto object");
    if (!live_schema(sp)) luaL_argerror(L, idx, "not a live sproto object (deleted, or never made by newproto)");
    return sp;
}

/* A type from querytype or protocol; a null one (a confirmed response without fields) is allowed. */
static const struct sp_type *check_type(lua_State *L, int idx) {
    luaL_checktype(L, idx, LUA_TLIGHTUSERDATA);
    const struct sp_type *st = lua_touserdata(L, idx);
    if (st && !live_type(st)) luaL_argerror(L, idx, "not a type of a live sproto object");
    return st;
}

/* Bytes given either as a string or as a light userdata pointer followed by a size. */
static const uint8_t *get_bytes(lua_State *L, int idx, size_t *size, int *next) {
    if (lua_type(L, idx) == LUA_TLIGHTUSERDATA) {
        const uint8_t *p = lua_touserdata(L, idx);
        lua_Integer n = luaL_checkinteger(L, idx + 1);
        if (n < 0 || (n > 0 && !p)) luaL_argerror(L, idx + 1, "invalid size");
        *size = (size_t)n;
        *next = idx + 2;
        return p;
    }
    *next = idx + 1;
    return (const uint8_t *)luaL_checklstring(L, idx, size);
}

/* ---------- encoding ---------- */

struct wbuf {
    uint8_t *p;
    size_t n, cap;
};

#define WBUF_META "vorn.sproto.wbuf"

static int wbuf_gc(lua_State *L) {
    struct wbuf *b = luaL_checkudata(L, 1, WBUF_META);
    free(b->p);
    b->p = NULL;
    return 0;
}

/* The buffer lives in a userdata so that a Lua error half-way through an encode still frees it. */
static struct wbuf *wbuf_new(lua_State *L) {
    struct wbuf *b = lua_newuserdata(L, sizeof(*b));
    memset(b, 0, sizeof(*b));
    luaL_setmetatable(L, WBUF_META);
    return b;
}

static void wb_reserve(lua_State *L, struct wbuf *b, size_t more) {
    if (more > MAX_MESSAGE - b->n) luaL_error(L, "sproto encode: message too large");
    if (b->n + more <= b->cap) return;
    size_t cap = b->cap ? b->cap : 256;
    while (cap < b->n + more) cap *= 2;
    uint8_t *p = realloc(b->p, cap);
    if (!p) luaL_error(L, "sproto encode: out of memory");
    b->p = p;
    b->cap = cap;
}

static void wb_put(lua_State *L, struct wbuf *b, const void *src, size_t n) {
    wb_reserve(L, b, n);
    memcpy(b->p + b->n, src, n);
    b->n += n;
}

static size_t wb_open_chunk(lua_State *L, struct wbuf *b) {
    wb_reserve(L, b, 4);
    b->n += 4;
    return b->n;
}

static void wb_close_chunk(struct wbuf *b, size_t start) {
    wr32(b->p + start - 4, (uint32_t)(b->n - start));
}

static int64_t to_integer(lua_State *L, int idx, const struct sp_field *f) {
    if (f->decimal) {
        int isnum;
        lua_Number x = lua_tonumberx(L, idx, &isnum);
        if (!isnum) luaL_error(L, "sproto encode: .%s should be a number", f->name);
        x = x * (lua_Number)f->decimal;
        x = x < 0 ? ceil(x - 0.5) : floor(x + 0.5);
        if (!(x >= -9223372036854775808.0 && x < 9223372036854775808.0))
            luaL_error(L, "sproto encode: .%s out of range", f->name);
        return (int64_t)x;
    }
    int isnum;
    lua_Integer v = lua_tointegerx(L, idx, &isnum);
    if (!isnum) luaL_error(L, "sproto encode: .%s should be an integer", f->name);
    return (int64_t)v;
}

static void encode_struct(lua_State *L, struct wbuf *b, const struct sp_type *st, int idx, int depth);

static void put_int_data(lua_State *L, struct wbuf *b, int64_t v) {
    uint8_t tmp[12];
    if (v >= INT32_MIN && v <= INT32_MAX) {
        wr32(tmp, 4); wr32(tmp + 4, (uint32_t)(int32_t)v);
        wb_put(L, b, tmp, 8);
    } else {
        wr32(tmp, 8); wr64(tmp + 4, (uint64_t)v);
        wb_put(L, b, tmp, 12);
    }
}

static void put_double(lua_State *L, struct wbuf *b, lua_Number x) {
    double d = (double)x;
    uint64_t u;
    uint8_t tmp[8];
    memcpy(&u, &d, 8);
    wr64(tmp, u);
    wb_put(L, b, tmp, 8);
}

static void put_string(lua_State *L, struct wbuf *b, int idx, const struct sp_field *f, int prefix) {
    size_t len;
    if (lua_type(L, idx) != LUA_TSTRING && lua_type(L, idx) != LUA_TNUMBER)
        luaL_error(L, "sproto encode: .%s should be a string", f->name);
    const char *s = lua_tolstring(L, idx, &len);
    if (len > MAX_MESSAGE) luaL_error(L, "sproto encode: .%s too long", f->name);
    if (prefix) {
        uint8_t tmp[4];
        wr32(tmp, (uint32_t)len);
        wb_put(L, b, tmp, 4);
    }
    wb_put(L, b, s, len);
}

static void check_struct_value(lua_State *L, int idx, const struct sp_field *f) {
    if (lua_type(L, idx) != LUA_TTABLE) luaL_error(L, "sproto encode: .%s should be a table", f->name);
}

/* Contents of an array chunk; the table is at idx. */
static void encode_array(lua_State *L, struct wbuf *b, const struct sp_field *f, int idx, int depth) {
    if (f->map) {
        /* Each pair k = v goes out as the element struct { key = k, value = v }. */
        lua_createtable(L, 0, 2);
        int entry = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, idx)) {
            lua_setfield(L, entry, f->value->name);
            lua_pushvalue(L, -1);
            lua_setfield(L, entry, f->key->name);
            size_t s = wb_open_chunk(L, b);
            encode_struct(L, b, f->st, entry, depth + 1);
            wb_close_chunk(b, s);
        }
        lua_pop(L, 1);
        return;
    }
    if (f->keytag >= 0) {
        lua_pushnil(L);
        while (lua_next(L, idx)) {
            check_struct_value(L, -1, f);
            /* The receiver files each item under its key field, so an item without one is lost. */
            if (lua_getfield(L, -1, f->key->name) == LUA_TNIL)
                luaL_error(L, "sproto encode: .%s item without its key .%s", f->name, f->key->name);
            lua_pop(L, 1);
            size_t s = wb_open_chunk(L, b);
            encode_struct(L, b, f->st, lua_gettop(L), depth + 1);
            wb_close_chunk(b, s);
            lua_pop(L, 1);
        }
        return;
    }
    /* Raw length and raw reads: an __index that never answers nil must not make the count endless. */
    lua_Integer n = (lua_Integer)lua_rawlen(L, idx);
    if (n == 0) return;
    switch (f->type) {
    case T_INTEGER: {
        int wide = 0;
        for (lua_Integer i = 1; i <= n; i++) {
            lua_rawgeti(L, idx, i);
            int64_t v = to_integer(L, -1, f);
            if (v < INT32_MIN || v > INT32_MAX) wide = 1;
            lua_pop(L, 1);
        }
        uint8_t w = wide ? 8 : 4;
        wb_put(L, b, &w, 1);
        for (lua_Integer i = 1; i <= n; i++) {
            uint8_t tmp[8];
            lua_rawgeti(L, idx, i);
            int64_t v = to_integer(L, -1, f);
            lua_pop(L, 1);
            if (wide) wr64(tmp, (uint64_t)v); else wr32(tmp, (uint32_t)(int32_t)v);
            wb_put(L, b, tmp, w);
        }
        break;
    }
    case T_BOOLEAN:
        for (lua_Integer i = 1; i <= n; i++) {
            lua_rawgeti(L, idx, i);
            if (lua_type(L, -1) != LUA_TBOOLEAN) luaL_error(L, "sproto encode: .%s should be booleans", f->name);
            uint8_t v = (uint8_t)lua_toboolean(L, -1);
            lua_pop(L, 1);
            wb_put(L, b, &v, 1);
        }
        break;
    case T_DOUBLE: {
        uint8_t w = 8;
        wb_put(L, b, &w, 1);
        for (lua_Integer i = 1; i <= n; i++) {
            lua_rawgeti(L, idx, i);
            int isnum;
            lua_Number x = lua_tonumberx(L, -1, &isnum);
            if (!isnum) luaL_error(L, "sproto encode: .%s should be numbers", f->name);
            lua_pop(L, 1);
            put_double(L, b, x);
        }
        break;
    }
    case T_STRING:
        for (lua_Integer i = 1; i <= n; i++) {
            lua_rawgeti(L, idx, i);
            put_string(L, b, lua_gettop(L), f, 1);
            lua_pop(L, 1);
        }
        break;
    default:
        for (lua_Integer i = 1; i <= n; i++) {
            lua_rawgeti(L, idx, i);
            check_struct_value(L, -1, f);
            size_t s = wb_open_chunk(L, b);
            encode_struct(L, b, f->st, lua_gettop(L), depth + 1);
            wb_close_chunk(b, s);
            lua_pop(L, 1);
        }
        break;
    }
}

/* Encodes the value at the top of the stack; returns its field entry (0 when it went to the data part). */
static unsigned encode_value(lua_State *L, struct wbuf *b, const struct sp_field *f, int depth) {
    int idx = lua_gettop(L);
    if (f->array) {
        if (lua_type(L, idx) != LUA_TTABLE) luaL_error(L, "sproto encode: .%s should be a table", f->name);
        size_t s = wb_open_chunk(L, b);
        encode_array(L, b, f, idx, depth);
        wb_close_chunk(b, s);
        return 0;
    }
    switch (f->type) {
    case T_INTEGER: {
        int64_t v = to_integer(L, idx, f);
        if (v >= 0 && v < 0x7fff) return (unsigned)(v + 1) * 2;
        put_int_data(L, b, v);
        return 0;
    }
    case T_BOOLEAN:
        if (lua_type(L, idx) != LUA_TBOOLEAN) luaL_error(L, "sproto encode: .%s should be a boolean", f->name);
        return lua_toboolean(L, idx) ? 4 : 2;
    case T_DOUBLE: {
        int isnum;
        lua_Number x = lua_tonumberx(L, idx, &isnum);
        if (!isnum) luaL_error(L, "sproto encode: .%s should be a number", f->name);
        uint8_t tmp[4];
        wr32(tmp, 8);
        wb_put(L, b, tmp, 4);
        put_double(L, b, x);
        return 0;
    }
    case T_STRING:
        put_string(L, b, idx, f, 1);
        return 0;
    default: {
        check_struct_value(L, idx, f);
        size_t s = wb_open_chunk(L, b);
        encode_struct(L, b, f->st, idx, depth + 1);
        wb_close_chunk(b, s);
        return 0;
    }
    }
}

static void encode_struct(lua_State *L, struct wbuf *b, const struct sp_type *st, int idx, int depth) {
    if (depth > MAX_DEPTH) luaL_error(L, "sproto encode: nesting too deep (or a cycle)");
    luaL_checkstack(L, 8, "sproto encode");
    /* Room for the worst case (a skip before every field); the data part moves down afterwards. */
    size_t start = b->n;
    size_t hdr = 2 + 4 * (size_t)st->n;
    wb_reserve(L, b, hdr);
    b->n += hdr;
    int count = 0, last = -1;
    for (int i = 0; i < st->n; i++) {
        const struct sp_field *f = &st->f[i];
        if (lua_getfield(L, idx, f->name) == LUA_TNIL) { lua_pop(L, 1); continue; }
        int gap = f->tag - last - 1;
        last = f->tag;
        if (gap > 0) wr16(b->p + start + 2 + 2 * (size_t)count++, (uint16_t)(gap * 2 - 1));
        unsigned entry = encode_value(L, b, f, depth);
        wr16(b->p + start + 2 + 2 * (size_t)count++, (uint16_t)entry);
        lua_pop(L, 1);
    }
    wr16(b->p + start, (uint16_t)count);
    size_t used = 2 + 2 * (size_t)count;
    memmove(b->p + start + used, b->p + start + hdr, b->n - start - hdr);
    b->n -= hdr - used;
}

static int lencode(lua_State *L) {
    const struct sp_type *st = check_type(L, 1);
    /* A null type stands for a confirmed response without fields: its message is empty. */
    if (!st) { lua_pushliteral(L, ""); return 1; }
    luaL_checktype(L, 2, LUA_TTABLE);
    lua_settop(L, 2);
    struct wbuf *b = wbuf_new(L);
    encode_struct(L, b, st, 2, 0);
    lua_pushlstring(L, (const char *)b->p, b->n);
    return 1;
}

/* ---------- decoding ---------- */

#define DECODE_FAIL(L, what) luaL_error(L, "sproto decode: %s", what)

static void push_int(lua_State *L, const struct sp_field *f, int64_t v) {
    if (f->decimal) lua_pushnumber(L, (lua_Number)v / (lua_Number)f->decimal);
    else lua_pushinteger(L, (lua_Integer)v);
}

static void push_double(lua_State *L, const uint8_t *p) {
    uint64_t u = rd64(p);
    double d;
    memcpy(&d, &u, 8);
    lua_pushnumber(L, (lua_Number)d);
}

static size_t decode_struct(lua_State *L, const struct sp_type *st, const uint8_t *d, size_t size, int depth);

/* Decodes one element struct into a new table at the top of the stack. */
static void decode_elem(lua_State *L, const struct sp_type *st, const uint8_t *p, size_t sz, int depth) {
    lua_newtable(L);
    decode_struct(L, st, p, sz, depth + 1);
}

static void decode_array(lua_State *L, const struct sp_field *f, const uint8_t *p, size_t sz, int depth) {
    lua_newtable(L);
    int t = lua_gettop(L);
    if (sz == 0) return;
    lua_Integer n = 0;
    switch (f->type) {
    case T_INTEGER: {
        size_t w = p[0];
        if ((w != 4 && w != 8) || (sz - 1) % w) DECODE_FAIL(L, "bad integer array");
        for (size_t i = 1; i < sz; i += w) {
            int64_t v = w == 4 ? (int64_t)(int32_t)rd32(p + i) : (int64_t)rd64(p + i);
            push_int(L, f, v);
            lua_rawseti(L, t, ++n);
        }
        break;
    }
    case T_BOOLEAN:
        for (size_t i = 0; i < sz; i++) {
            lua_pushboolean(L, p[i] != 0);
            lua_rawseti(L, t, ++n);
        }
        break;
    case T_DOUBLE: {
        /* Accept the arrays with a leading element size byte and those without. */
        size_t off = 0;
        if (sz % 8 == 1 && p[0] == 8) off = 1;
        else if (sz % 8 != 0) DECODE_FAIL(L, "bad double array");
        for (size_t i = off; i < sz; i += 8) {
            push_double(L, p + i);
            lua_rawseti(L, t, ++n);
        }
        break;
    }
    default:
        while (sz > 0) {
            if (sz < 4) DECODE_FAIL(L, "truncated array");
            uint32_t len = rd32(p);
            if (len > sz - 4) DECODE_FAIL(L, "truncated array item");
            if (f->type == T_STRING) {
                lua_pushlstring(L, (const char *)p + 4, len);
                lua_rawseti(L, t, ++n);
            } else if (f->map) {
                decode_elem(L, f->st, p + 4, len, depth);
                if (lua_getfield(L, -1, f->key->name) == LUA_TNIL) DECODE_FAIL(L, "map item without its key");
                if (lua_getfield(L, -2, f->value->name) == LUA_TNIL) DECODE_FAIL(L, "map item without its value");
                lua_rawset(L, t);
                lua_pop(L, 1);
            } else if (f->key) {
                decode_elem(L, f->st, p + 4, len, depth);
                if (lua_getfield(L, -1, f->key->name) == LUA_TNIL) DECODE_FAIL(L, "map item without its key");
                lua_insert(L, -2);
                lua_rawset(L, t);
            } else {
                decode_elem(L, f->st, p + 4, len, depth);
                lua_rawseti(L, t, ++n);
            }
            p += 4 + len;
            sz -= 4 + (size_t)len;
        }
        break;
    }
}

/* Fills the table at the top of the stack; returns the bytes the struct occupies. */
static size_t decode_struct(lua_State *L, const struct sp_type *st, const uint8_t *d, size_t size, int depth) {
    if (depth > MAX_DEPTH) DECODE_FAIL(L, "nesting too deep");
    luaL_checkstack(L, 8, "sproto decode");
    int t = lua_gettop(L);
    if (size < 2) DECODE_FAIL(L, "truncated header");
    size_t fn = rd16(d);
    size_t hdr = 2 + fn * 2;
    if (size < hdr) DECODE_FAIL(L, "truncated header");
    const uint8_t *data = d + hdr;
    size_t left = size - hdr;
    long tag = -1;
    for (size_t i = 0; i < fn; i++) {
        unsigned n = rd16(d + 2 + i * 2);
        if (n & 1) { tag += (n + 1) / 2; continue; }
        tag++;
        const uint8_t *chunk = NULL;
        uint32_t csz = 0;
        if (n == 0) {
            if (left < 4) DECODE_FAIL(L, "truncated data part");
            csz = rd32(data);
            if (csz > left - 4) DECODE_FAIL(L, "truncated data part");
            chunk = data + 4;
            data += 4 + csz;
            left -= 4 + (size_t)csz;
        }
        const struct sp_field *f = tag <= MAX_TAG ? find_field(st, (int)tag) : NULL;
        if (!f) continue; /* newer peers may send fields this schema does not know */
        if (!chunk) {
            int64_t v = (int64_t)(n / 2) - 1;
            if (f->array) DECODE_FAIL(L, "inline value for an array");
            if (f->type == T_INTEGER) push_int(L, f, v);
            else if (f->type == T_BOOLEAN) lua_pushboolean(L, v != 0);
            else DECODE_FAIL(L, "inline value for a non-integer field");
        } else if (f->array) {
            decode_array(L, f, chunk, csz, depth);
        } else {
            switch (f->type) {
            case T_INTEGER:
                if (csz == 4) push_int(L, f, (int32_t)rd32(chunk));
                else if (csz == 8) push_int(L, f, (int64_t)rd64(chunk));
                else DECODE_FAIL(L, "bad integer size");
                break;
            case T_DOUBLE:
                if (csz != 8) DECODE_FAIL(L, "bad double size");
                push_double(L, chunk);
                break;
            case T_STRING:
                lua_pushlstring(L, (const char *)chunk, csz);
                break;
            case T_STRUCT:
                decode_elem(L, f->st, chunk, csz, depth);
                break;
            default:
                DECODE_FAIL(L, "boolean in the data part");
            }
        }
        lua_setfield(L, t, f->name);
    }
    return (size_t)(data - d);
}

/* decode(st, string [, result]) or decode(st, lightuserdata, size [, result]) -> table, bytes used */
static int ldecode(lua_State *L) {
    const struct sp_type *st = check_type(L, 1);
    if (!st) { lua_pushnil(L); lua_pushinteger(L, 0); return 2; }
    size_t size;
    int next;
    const uint8_t *d = get_bytes(L, 2, &size, &next);
    if (lua_type(L, next) == LUA_TTABLE) lua_pushvalue(L, next);
    else lua_newtable(L);
    size_t used = decode_struct(L, st, d, size, 0);
    lua_pushinteger(L, (lua_Integer)used);
    return 2;
}

/* ---------- 0-packing ---------- */

static int lpack(lua_State *L) {
    size_t size;
    int next;
    const uint8_t *src = get_bytes(L, 1, &size, &next);
    luaL_Buffer out;
    luaL_buffinit(L, &out);
    size_t words = (size + 7) / 8;
    size_t runstart = 0;   /* offset in the output of a 0xff run's count byte, 0 for none */
    int runlen = 0;
    uint8_t w[8];
    for (size_t i = 0; i < words; i++) {
        size_t take = size - i * 8 < 8 ? size - i * 8 : 8;
        memset(w, 0, 8);
        memcpy(w, src + i * 8, take);
        int nz = 0;
        uint8_t tag = 0;
        for (int k = 0; k < 8; k++) if (w[k]) { nz++; tag |= (uint8_t)(1 << k); }
        /* A run of raw words starts at a word without zeros and goes on while packing would save at
         * most two bytes a word; up to 256 words a run. */
        if (runlen > 0 && nz >= 6 && runlen < 256) {
            luaL_addlstring(&out, (const char *)w, 8);
            runlen++;
            ((uint8_t *)out.b)[runstart] = (uint8_t)(runlen - 1);
            continue;
        }
        runlen = 0;
        if (nz == 8) {
            luaL_addchar(&out, (char)0xff);
            luaL_addchar(&out, 0);
            runstart = out.n - 1;
            luaL_addlstring(&out, (const char *)w, 8);
            runlen = 1;
            continue;
        }
        luaL_addchar(&out, (char)tag);
        for (int k = 0; k < 8; k++) if (w[k]) luaL_addchar(&out, (char)w[k]);
    }
    luaL_pushresult(&out);
    return 1;
}

static int lunpack(lua_State *L) {
    size_t size;
    int next;
    const uint8_t *src = get_bytes(L, 1, &size, &next);
    luaL_Buffer out;
    luaL_buffinit(L, &out);
    size_t i = 0;
    while (i < size) {
        uint8_t tag = src[i++];
        if (tag == 0xff) {
            if (i >= size) luaL_error(L, "sproto unpack: truncated input");
            size_t n = ((size_t)src[i++] + 1) * 8;
            if (n > size - i) luaL_error(L, "sproto unpack: truncated input");
            luaL_addlstring(&out, (const char *)src + i, n);
            i += n;
            continue;
        }
        char w[8];
        for (int k = 0; k < 8; k++) {
            if (tag & (1 << k)) {
                if (i >= size) luaL_error(L, "sproto unpack: truncated input");
                w[k] = (char)src[i++];
            } else {
                w[k] = 0;
            }
        }
        luaL_addlstring(&out, w, 8);
    }
    luaL_pushresult(&out);
    return 1;
}

/* ---------- schema objects ---------- */

static int lnewproto(lua_State *L) {
    size_t size;
    int next;
    const uint8_t *d = get_bytes(L, 1, &size, &next);
    struct sproto *sp = load_proto(d, size);
    if (!sp) {
        lua_pushnil(L);
        lua_pushliteral(L, "invalid sproto schema");
        return 2;
    }
    if (!live_add(sp)) {
        free_proto(sp);
        return luaL_error(L, "sproto: out of memory");
    }
    lua_pushlightuserdata(L, sp);
    return 1;
}

static int ldeleteproto(lua_State *L) {
    luaL_checktype(L, 1, LUA_TLIGHTUSERDATA);
    struct sproto *sp = lua_touserdata(L, 1);
    if (!sp || !live_remove(sp)) return luaL_argerror(L, 1, "not a live sproto object (deleted, or never made by newproto)");
    free_proto(sp);
    return 0;
}

static const char *type_name(int type) {
    switch (type) {
    case T_INTEGER: return "integer";
    case T_BOOLEAN: return "boolean";
    case T_STRING: return "string";
    case T_DOUBLE: return "double";
    default: return "struct";
    }
}

static int ldumpproto(lua_State *L) {
    struct sproto *sp = check_proto(L, 1);
    printf("=== %d types ===\n", sp->ntype);
    for (int i = 0; i < sp->ntype; i++) {
        const struct sp_type *t = &sp->t[i];
        printf("%s\n", t->name);
        for (int j = 0; j < t->n; j++) {
            const struct sp_field *f = &t->f[j];
            const char *tn = f->type == T_STRUCT ? f->st->name : f->binary ? "binary" : type_name(f->type);
            printf("\t%s (%d) %s%s", f->name, f->tag, f->array ? "*" : "", tn);
            if (f->decimal) printf("(decimal %lld)", (long long)f->decimal);
            if (f->map) printf("()");
            else if (f->key) printf("(%s)", f->key->name);
            printf("\n");
        }
    }
    printf("=== %d protocol ===\n", sp->nproto);
    for (int i = 0; i < sp->nproto; i++) {
        const struct sp_proto *p = &sp->p[i];
        printf("\t%s (%d) request:%s response:%s%s\n", p->name, p->tag,
               p->request ? p->request->name : "(null)", p->response ? p->response->name : "(null)",
               p->confirm ? " confirm" : "");
    }
    fflush(stdout);
    return 0;
}

static int lquerytype(lua_State *L) {
    struct sproto *sp = check_proto(L, 1);
    const char *name = luaL_checkstring(L, 2);
    for (int i = 0; i < sp->ntype; i++) {
        if (strcmp(sp->t[i].name, name) == 0) {
            lua_pushlightuserdata(L, &sp->t[i]);
            return 1;
        }
    }
    lua_pushnil(L);
    return 1;
}

/* protocol(sp, name or tag) -> tag or name, request type, response type. A confirmed protocol with
 * no response fields gives a null light userdata as its response type: a reply is expected, and
 * encoding it yields the empty message. Unknown protocols give nil. */
static int lprotocol(lua_State *L) {
    struct sproto *sp = check_proto(L, 1);
    const struct sp_proto *p = NULL;
    if (lua_type(L, 2) == LUA_TNUMBER) {
        lua_Integer tag = luaL_checkinteger(L, 2);
        int lo = 0, hi = sp->nproto - 1;
        while (lo <= hi && !p) {
            int mid = (lo + hi) / 2;
            if (sp->p[mid].tag == tag) p = &sp->p[mid];
            else if (sp->p[mid].tag < tag) lo = mid + 1;
            else hi = mid - 1;
        }
        if (!p) return 0;
        lua_pushstring(L, p->name);
    } else {
        const char *name = luaL_checkstring(L, 2);
        for (int i = 0; i < sp->nproto && !p; i++)
            if (strcmp(sp->p[i].name, name) == 0) p = &sp->p[i];
        if (!p) return 0;
        lua_pushinteger(L, p->tag);
    }
    if (p->request) lua_pushlightuserdata(L, p->request); else lua_pushnil(L);
    if (p->response) lua_pushlightuserdata(L, p->response);
    else if (p->confirm) lua_pushlightuserdata(L, NULL);
    else lua_pushnil(L);
    return 3;
}

/* default(st) -> a table holding every scalar field's zero value and an empty table for every
 * array and struct field. */
static int ldefault(lua_State *L) {
    const struct sp_type *st = check_type(L, 1);
    if (!st) return 0;
    lua_createtable(L, 0, st->n);
    for (int i = 0; i < st->n; i++) {
        const struct sp_field *f = &st->f[i];
        if (f->array || f->type == T_STRUCT) lua_newtable(L);
        else if (f->type == T_INTEGER) { if (f->decimal) lua_pushnumber(L, 0); else lua_pushinteger(L, 0); }
        else if (f->type == T_DOUBLE) lua_pushnumber(L, 0);
        else if (f->type == T_BOOLEAN) lua_pushboolean(L, 0);
        else lua_pushliteral(L, "");
        lua_setfield(L, -2, f->name);
    }
    return 1;
}

/* Process-wide slots so that several Lua states can share one loaded schema. */
static int lsaveproto(lua_State *L) {
    struct sproto *sp = check_proto(L, 1);
    lua_Integer i = luaL_optinteger(L, 2, 0);
    luaL_argcheck(L, i >= 0 && i < SAVED_SLOTS, 2, "slot out of range");
    pthread_mutex_lock(&live_lock);
    saved[i] = sp;
    pthread_mutex_unlock(&live_lock);
    return 0;
}

static int lloadproto(lua_State *L) {
    lua_Integer i = luaL_optinteger(L, 1, 0);
    luaL_argcheck(L, i >= 0 && i < SAVED_SLOTS, 1, "slot out of range");
    pthread_mutex_lock(&live_lock);
    struct sproto *sp = saved[i];
    pthread_mutex_unlock(&live_lock);
    if (!sp) return luaL_error(L, "no sproto saved in slot %d", (int)i);
    lua_pushlightuserdata(L, sp);
    return 1;
}

VORN_EXPORT int luaopen_sproto_core(lua_State *L) {
    static const luaL_Reg funcs[] = {
        { "newproto", lnewproto },   { "deleteproto", ldeleteproto }, { "dumpproto", ldumpproto },
        { "querytype", lquerytype }, { "protocol", lprotocol },       { "encode", lencode },
        { "decode", ldecode },       { "pack", lpack },               { "unpack", lunpack },
        { "default", ldefault },     { "saveproto", lsaveproto },     { "loadproto", lloadproto },
        { NULL, NULL },
    };
    luaL_checkversion(L);
    if (luaL_newmetatable(L, WBUF_META)) {
        lua_pushcfunction(L, wbuf_gc);
        lua_setfield(L, -2, "__gc");
    }
    lua_pop(L, 1);
    luaL_newlib(L, funcs);
    return 1;
}
