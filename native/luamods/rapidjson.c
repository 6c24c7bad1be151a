/* "rapidjson": JSON text <-> Lua values with the API of the Lua RapidJSON binding.
 *
 * Tables encode as arrays when their metatable says __jsontype = "array" or when their length is
 * above zero (elements 1..#t, holes as null); otherwise as objects of their string keys (other keys
 * are skipped). encode raises on what JSON cannot hold (functions other than null, userdata, threads,
 * NaN and infinities) and on tables nested deeper than the max_depth option (128 by default), which
 * is also how a reference cycle ends; dump gives false and the message instead; a malformed text
 * gives nil and a message. Numbers are written as the binding writes them: a float with an integral
 * value in the 64-bit range as that integer, any other float in its shortest exact digits, as a
 * plain decimal up to 21 integer digits or 6 leading zeros, else with an exponent (1e+22 as 1e22).
 * Choices of ours: decoded arrays and objects carry the marker metatables, so an empty array stays
 * an array when encoded again; decoding nests at most MAX_DEPTH levels and encoding at most
 * MAX_ENCODE_DEPTH whatever max_depth says, so that no input exhausts the C stack; numbers without
 * fraction or exponent that fit 64 bits decode as integers. */

#include <lauxlib.h>
#include <math.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include "luamods.h"

#define MAX_DEPTH 512
#define DEFAULT_ENCODE_DEPTH 128
#define MAX_ENCODE_DEPTH 1000
#define MAX_NUMBER 1024

/* Upvalues of every function: 1 = object marker metatable, 2 = array marker metatable. */
#define OBJECT_MT lua_upvalueindex(1)
#define ARRAY_MT lua_upvalueindex(2)

static int jnull(lua_State *L) {
    (void)L;
    return 0;
}

static int is_null(lua_State *L, int idx) {
    return lua_tocfunction(L, idx) == jnull;
}

/* ---------- encoding ---------- */

#define OUT_META "vorn.rapidjson.out"

struct out {
    char *p;
    size_t n, cap;
};

struct enc {
    lua_State *L;
    struct out *o;
    int pretty, sort_keys, empty_as_array;
    lua_Integer max_depth;
    const char *err;
    char errbuf[64];
};

static int out_gc(lua_State *L) {
    struct out *o = luaL_checkudata(L, 1, OUT_META);
    free(o->p);
    o->p = NULL;
    return 0;
}

static int put(struct enc *e, const char *s, size_t n) {
    struct out *o = e->o;
    if (o->n + n > o->cap) {
        size_t cap = o->cap ? o->cap : 256;
        while (cap < o->n + n) cap *= 2;
        char *p = realloc(o->p, cap);
        if (!p) { e->err = "out of memory"; return -1; }
        o->p = p;
        o->cap = cap;
    }
    memcpy(o->p + o->n, s, n);
    o->n += n;
    return 0;
}

#define PUTS(e, lit) put(e, lit, sizeof(lit) - 1)

static int newline(struct enc *e, int depth) {
    if (!e->pretty) return 0;
    if (PUTS(e, "\n")) return -1;
    for (int i = 0; i < depth; i++) if (PUTS(e, "    ")) return -1;
    return 0;
}

static int put_string(struct enc *e, const char *s, size_t n) {
    static const char hex[] = "0123456789ABCDEF";
    if (PUTS(e, "\"")) return -1;
    size_t run = 0;
    for (size_t i = 0; i < n; i++) {
        unsigned char c = (unsigned char)s[i];
        const char *esc = NULL;
        char u[6];
        switch (c) {
        case '"': esc = "\\\""; break;
        case '\\': esc = "\\\\"; break;
        case '\b': esc = "\\b"; break;
        case '\f': esc = "\\f"; break;
        case '\n': esc = "\\n"; break;
        case '\r': esc = "\\r"; break;
        case '\t': esc = "\\t"; break;
        default:
            if (c < 0x20) {
                memcpy(u, "\\u00", 4);
                u[4] = hex[c >> 4];
                u[5] = hex[c & 15];
            } else {
                continue;
            }
        }
        if (put(e, s + run, i - run)) return -1;
        if (esc ? put(e, esc, strlen(esc)) : put(e, u, 6)) return -1;
        run = i + 1;
    }
    if (put(e, s + run, n - run)) return -1;
    return PUTS(e, "\"");
}

/* Appends the shortest decimal digits that read back as |d| (d finite, not 0) to digits, and returns
 * their count; *exp10 is the power of ten of the first digit. */
static int shortest_digits(double d, char digits[20], int *exp10) {
    char buf[40];
    for (int prec = 0; prec <= 16; prec++) {
        snprintf(buf, sizeof(buf), "%.*e", prec, d);
        if (prec == 16 || strtod(buf, NULL) == d) break;
    }
    /* buf is [-]D[<radix>DDD]e(+|-)XX; the radix character depends on the locale, so skip any. */
    const char *p = buf;
    if (*p == '-') p++;
    int n = 0;
    while (*p && *p != 'e') {
        if (*p >= '0' && *p <= '9') digits[n++] = *p;
        p++;
    }
    while (n > 1 && digits[n - 1] == '0') n--;
    *exp10 = *p == 'e' ? atoi(p + 1) : 0;
    return n;
}

static int put_number(struct enc *e, int idx) {
    lua_State *L = e->L;
    char buf[64];
    int len;
    if (lua_isinteger(L, idx)) {
        len = snprintf(buf, sizeof(buf), LUA_INTEGER_FMT, (LUAI_UACINT)lua_tointeger(L, idx));
        return put(e, buf, (size_t)len);
    }
    double d = (double)lua_tonumber(L, idx);
    if (isnan(d) || isinf(d)) { e->err = "NaN and infinity cannot be encoded"; return -1; }
    /* An integral value in the 64-bit range is written as that integer (-0.0 as 0). */
    double ip;
    if (modf(d, &ip) == 0.0 && ip >= -9223372036854775808.0 && ip < 9223372036854775808.0) {
        len = snprintf(buf, sizeof(buf), "%lld", (long long)ip);
        return put(e, buf, (size_t)len);
    }
    char digits[20];
    int x;
    int n = shortest_digits(d, digits, &x);
    /* The digits stand for 0.DDD x 10^kk. */
    int kk = x + 1;
    len = 0;
    if (d < 0) buf[len++] = '-';
    if (kk >= n && kk <= 21) {
        memcpy(buf + len, digits, (size_t)n); len += n;
        for (int i = n; i < kk; i++) buf[len++] = '0';
        buf[len++] = '.'; buf[len++] = '0';
    } else if (kk > 0 && kk <= 21) {
        memcpy(buf + len, digits, (size_t)kk); len += kk;
        buf[len++] = '.';
        memcpy(buf + len, digits + kk, (size_t)(n - kk)); len += n - kk;
    } else if (kk > -6 && kk <= 0) {
        buf[len++] = '0'; buf[len++] = '.';
        for (int i = kk; i < 0; i++) buf[len++] = '0';
        memcpy(buf + len, digits, (size_t)n); len += n;
    } else {
        buf[len++] = digits[0];
        if (n > 1) {
            buf[len++] = '.';
            memcpy(buf + len, digits + 1, (size_t)(n - 1)); len += n - 1;
        }
        len += snprintf(buf + len, sizeof(buf) - (size_t)len, "e%d", kk - 1);
    }
    return put(e, buf, (size_t)len);
}

struct key {
    const char *s;
    size_t n;
};

static int cmp_key(const void *a, const void *b) {
    const struct key *x = a, *y = b;
    size_t n = x->n < y->n ? x->n : y->n;
    int c = memcmp(x->s, y->s, n);
    return c ? c : (x->n > y->n) - (x->n < y->n);
}

static int encode_value(struct enc *e, int idx, int depth);

static int encode_member(struct enc *e, const char *k, size_t kn, int vidx, int depth, int *first) {
    if (!*first && PUTS(e, ",")) return -1;
    *first = 0;
    if (newline(e, depth + 1) || put_string(e, k, kn)) return -1;
    if (e->pretty ? PUTS(e, ": ") : PUTS(e, ":")) return -1;
    return encode_value(e, vidx, depth + 1);
}

static int encode_table(struct enc *e, int idx, int depth) {
    lua_State *L = e->L;
    if (depth >= e->max_depth || depth >= MAX_ENCODE_DEPTH) {
        e->err = "nested too deep (or a reference cycle)";
        return -1;
    }
    if (!lua_checkstack(L, 6)) { e->err = "out of Lua stack"; return -1; }
    int kind = 0; /* 1 array, 2 object */
    int marked = 0;
    if (luaL_getmetafield(L, idx, "__jsontype") != LUA_TNIL) {
        const char *t = lua_tostring(L, -1);
        if (t && strcmp(t, "array") == 0) kind = 1;
        else if (t && strcmp(t, "object") == 0) kind = 2;
        lua_pop(L, 1);
    }
    marked = kind != 0;
    lua_Integer len = (lua_Integer)lua_rawlen(L, idx);
    if (kind == 0) kind = len > 0 ? 1 : 2;
    if (kind == 1) {
        if (len == 0) return PUTS(e, "[]");
        if (PUTS(e, "[")) return -1;
        for (lua_Integer i = 1; i <= len; i++) {
            if (i > 1 && PUTS(e, ",")) return -1;
            if (newline(e, depth + 1)) return -1;
            lua_rawgeti(L, idx, i);
            int r = encode_value(e, lua_gettop(L), depth + 1);
            lua_pop(L, 1);
            if (r) return -1;
        }
        if (newline(e, depth)) return -1;
        return PUTS(e, "]");
    }
    int first = 1;
    if (PUTS(e, "{")) return -1;
    if (e->sort_keys) {
        size_t count = 0;
        lua_pushnil(L);
        while (lua_next(L, idx)) {
            if (lua_type(L, -2) == LUA_TSTRING) count++;
            lua_pop(L, 1);
        }
        if (count > 0) {
            struct key *keys = lua_newuserdata(L, count * sizeof(*keys));
            size_t i = 0;
            lua_pushnil(L);
            while (lua_next(L, idx)) {
                if (lua_type(L, -2) == LUA_TSTRING && i < count) {
                    keys[i].s = lua_tolstring(L, -2, &keys[i].n);
                    i++;
                }
                lua_pop(L, 1);
            }
            qsort(keys, i, sizeof(*keys), cmp_key);
            for (size_t k = 0; k < i; k++) {
                lua_pushlstring(L, keys[k].s, keys[k].n);
                lua_rawget(L, idx);
                int r = encode_member(e, keys[k].s, keys[k].n, lua_gettop(L), depth, &first);
                lua_pop(L, 1);
                if (r) return -1;
            }
            lua_pop(L, 1);
        }
    } else {
        lua_pushnil(L);
        while (lua_next(L, idx)) {
            if (lua_type(L, -2) == LUA_TSTRING) {
                size_t kn;
                const char *k = lua_tolstring(L, -2, &kn);
                if (encode_member(e, k, kn, lua_gettop(L), depth, &first)) return -1;
            }
            lua_pop(L, 1);
        }
    }
    if (first) {
        e->o->n--; /* drop the "{" of an empty object */
        return e->empty_as_array && !marked ? PUTS(e, "[]") : PUTS(e, "{}");
    }
    if (newline(e, depth)) return -1;
    return PUTS(e, "}");
}

static int encode_value(struct enc *e, int idx, int depth) {
    lua_State *L = e->L;
    switch (lua_type(L, idx)) {
    case LUA_TNIL: return PUTS(e, "null");
    case LUA_TBOOLEAN: return lua_toboolean(L, idx) ? PUTS(e, "true") : PUTS(e, "false");
    case LUA_TNUMBER: return put_number(e, idx);
    case LUA_TSTRING: {
        size_t n;
        const char *s = lua_tolstring(L, idx, &n);
        return put_string(e, s, n);
    }
    case LUA_TTABLE: return encode_table(e, idx, depth);
    case LUA_TFUNCTION:
        if (is_null(L, idx)) return PUTS(e, "null");
        /* fall through */
    default:
        snprintf(e->errbuf, sizeof(e->errbuf), "unsupported type %s", luaL_typename(L, idx));
        e->err = e->errbuf;
        return -1;
    }
}

static int opt_flag(lua_State *L, int opt, const char *name) {
    lua_getfield(L, opt, name);
    int v = lua_toboolean(L, -1);
    lua_pop(L, 1);
    return v;
}

/* Encodes arg 1 with the options at opt; leaves the text (or nil and a message) on the stack. */
static int do_encode(lua_State *L, int opt) {
    struct enc e = { L, NULL, 0, 0, 0, DEFAULT_ENCODE_DEPTH, NULL, { 0 } };
    if (!lua_isnoneornil(L, opt)) {
        luaL_checktype(L, opt, LUA_TTABLE);
        e.pretty = opt_flag(L, opt, "pretty");
        e.sort_keys = opt_flag(L, opt, "sort_keys");
        e.empty_as_array = opt_flag(L, opt, "empty_table_as_array");
        lua_getfield(L, opt, "max_depth");
        if (lua_isnumber(L, -1)) {
            lua_Number depth = lua_tonumber(L, -1);
            e.max_depth = !(depth > 0) ? 0 : depth > MAX_ENCODE_DEPTH ? MAX_ENCODE_DEPTH : (lua_Integer)depth;
        }
        lua_pop(L, 1);
    }
    int base = lua_gettop(L);
    e.o = lua_newuserdata(L, sizeof(struct out));
    memset(e.o, 0, sizeof(struct out));
    luaL_setmetatable(L, OUT_META);
    if (encode_value(&e, 1, 0)) {
        lua_pushnil(L);
        lua_pushstring(L, e.err);
        return 0;
    }
    lua_pushlstring(L, e.o->p, e.o->n);
    lua_replace(L, base + 1);
    lua_settop(L, base + 1);
    return 1;
}

/* ---------- decoding ---------- */

struct dec {
    lua_State *L;
    const char *p, *start, *end;
    const char *err;
    size_t at;
};

static int fail(struct dec *d, const char *msg, const char *at) {
    if (!d->err) {
        d->err = msg;
        d->at = (size_t)(at - d->start);
    }
    return -1;
}

static void skip_ws(struct dec *d) {
    while (d->p < d->end && (*d->p == ' ' || *d->p == '\t' || *d->p == '\n' || *d->p == '\r')) d->p++;
}

static int literal(struct dec *d, const char *word, size_t n) {
    if ((size_t)(d->end - d->p) < n || memcmp(d->p, word, n) != 0) return fail(d, "Invalid value.", d->p);
    d->p += n;
    return 0;
}

static int is_digit(const struct dec *d, const char *p) {
    return p < d->end && *p >= '0' && *p <= '9';
}

static int parse_number(struct dec *d) {
    const char *s = d->p, *p = d->p;
    if (p < d->end && *p == '-') p++;
    if (!is_digit(d, p)) return fail(d, "Invalid value.", s);
    if (*p == '0') p++;
    else while (is_digit(d, p)) p++;
    if (p < d->end && *p == '.') {
        p++;
        if (!is_digit(d, p)) return fail(d, "Miss fraction part in number.", p);
        while (is_digit(d, p)) p++;
    }
    if (p < d->end && (*p == 'e' || *p == 'E')) {
        p++;
        if (p < d->end && (*p == '+' || *p == '-')) p++;
        if (!is_digit(d, p)) return fail(d, "Miss exponent in number.", p);
        while (is_digit(d, p)) p++;
    }
    size_t n = (size_t)(p - s);
    if (n >= MAX_NUMBER) return fail(d, "Number too long.", s);
    char buf[MAX_NUMBER];
    memcpy(buf, s, n);
    buf[n] = 0;
    /* Lua's own conversion: integers when they fit 64 bits, floats otherwise, locale-independent. */
    if (lua_stringtonumber(d->L, buf) != n + 1) return fail(d, "Invalid value.", s);
    if (!lua_isinteger(d->L, -1) && isinf((double)lua_tonumber(d->L, -1))) {
        lua_pop(d->L, 1);
        return fail(d, "Number too big to be stored in double.", s);
    }
    d->p = p;
    return 0;
}

static int hex4(struct dec *d, const char *p, unsigned *out) {
    if (d->end - p < 4) return fail(d, "Incorrect hex digit after \\u escape in string.", p);
    unsigned v = 0;
    for (int i = 0; i < 4; i++) {
        char c = p[i];
        v <<= 4;
        if (c >= '0' && c <= '9') v |= (unsigned)(c - '0');
        else if (c >= 'a' && c <= 'f') v |= (unsigned)(c - 'a' + 10);
        else if (c >= 'A' && c <= 'F') v |= (unsigned)(c - 'A' + 10);
        else return fail(d, "Incorrect hex digit after \\u escape in string.", p);
    }
    *out = v;
    return 0;
}

static void add_utf8(luaL_Buffer *b, unsigned c) {
    if (c < 0x80) {
        luaL_addchar(b, (char)c);
    } else if (c < 0x800) {
        luaL_addchar(b, (char)(0xC0 | (c >> 6)));
        luaL_addchar(b, (char)(0x80 | (c & 0x3F)));
    } else if (c < 0x10000) {
        luaL_addchar(b, (char)(0xE0 | (c >> 12)));
        luaL_addchar(b, (char)(0x80 | ((c >> 6) & 0x3F)));
        luaL_addchar(b, (char)(0x80 | (c & 0x3F)));
    } else {
        luaL_addchar(b, (char)(0xF0 | (c >> 18)));
        luaL_addchar(b, (char)(0x80 | ((c >> 12) & 0x3F)));
        luaL_addchar(b, (char)(0x80 | ((c >> 6) & 0x3F)));
        luaL_addchar(b, (char)(0x80 | (c & 0x3F)));
    }
}

/* At the opening quote; pushes the string. Bytes of 0x80 and above pass through unchanged. */
static int parse_string(struct dec *d) {
    const char *open = d->p++;
    const char *p = d->p;
    while (p < d->end && *p != '"' && *p != '\\' && (unsigned char)*p >= 0x20) p++;
    if (p < d->end && *p == '"') {
        lua_pushlstring(d->L, d->p, (size_t)(p - d->p));
        d->p = p + 1;
        return 0;
    }
    luaL_Buffer b;
    luaL_buffinit(d->L, &b);
    luaL_addlstring(&b, d->p, (size_t)(p - d->p));
    for (;;) {
        if (p >= d->end) return fail(d, "Missing a closing quotation mark in string.", open);
        unsigned char c = (unsigned char)*p;
        if (c == '"') break;
        if (c < 0x20) return fail(d, "Invalid encoding in string.", p);
        if (c != '\\') { luaL_addchar(&b, (char)c); p++; continue; }
        if (++p >= d->end) return fail(d, "Missing a closing quotation mark in string.", open);
        char esc = *p++;
        switch (esc) {
        case '"': luaL_addchar(&b, '"'); break;
        case '\\': luaL_addchar(&b, '\\'); break;
        case '/': luaL_addchar(&b, '/'); break;
        case 'b': luaL_addchar(&b, '\b'); break;
        case 'f': luaL_addchar(&b, '\f'); break;
        case 'n': luaL_addchar(&b, '\n'); break;
        case 'r': luaL_addchar(&b, '\r'); break;
        case 't': luaL_addchar(&b, '\t'); break;
        case 'u': {
            unsigned u, lo;
            if (hex4(d, p, &u)) return -1;
            p += 4;
            if (u >= 0xDC00 && u <= 0xDFFF) return fail(d, "The surrogate pair in string is invalid.", p - 6);
            if (u >= 0xD800 && u <= 0xDBFF) {
                if (d->end - p < 2 || p[0] != '\\' || p[1] != 'u')
                    return fail(d, "The surrogate pair in string is invalid.", p);
                if (hex4(d, p + 2, &lo)) return -1;
                if (lo < 0xDC00 || lo > 0xDFFF) return fail(d, "The surrogate pair in string is invalid.", p);
                p += 6;
                u = 0x10000 + ((u - 0xD800) << 10) + (lo - 0xDC00);
            }
            add_utf8(&b, u);
            break;
        }
        default:
            return fail(d, "Invalid escape character in string.", p - 1);
        }
    }
    luaL_pushresult(&b);
    d->p = p + 1;
    return 0;
}

static int parse_value(struct dec *d, int depth);

static int parse_array(struct dec *d, int depth) {
    lua_State *L = d->L;
    d->p++;
    lua_newtable(L);
    lua_pushvalue(L, ARRAY_MT);
    lua_setmetatable(L, -2);
    skip_ws(d);
    if (d->p < d->end && *d->p == ']') { d->p++; return 0; }
    for (lua_Integer i = 1;; i++) {
        if (parse_value(d, depth + 1)) return -1;
        lua_rawseti(L, -2, i);
        skip_ws(d);
        if (d->p < d->end && *d->p == ',') { d->p++; continue; }
        if (d->p < d->end && *d->p == ']') { d->p++; return 0; }
        return fail(d, "Missing a comma or ']' after an array element.", d->p);
    }
}

static int parse_object(struct dec *d, int depth) {
    lua_State *L = d->L;
    d->p++;
    lua_newtable(L);
    lua_pushvalue(L, OBJECT_MT);
    lua_setmetatable(L, -2);
    skip_ws(d);
    if (d->p < d->end && *d->p == '}') { d->p++; return 0; }
    for (;;) {
        skip_ws(d);
        if (d->p >= d->end || *d->p != '"') return fail(d, "Missing a name for object member.", d->p);
        if (parse_string(d)) return -1;
        skip_ws(d);
        if (d->p >= d->end || *d->p != ':') return fail(d, "Missing a colon after a name of object member.", d->p);
        d->p++;
        if (parse_value(d, depth + 1)) return -1;
        lua_rawset(L, -3);
        skip_ws(d);
        if (d->p < d->end && *d->p == ',') { d->p++; continue; }
        if (d->p < d->end && *d->p == '}') { d->p++; return 0; }
        return fail(d, "Missing a comma or '}' after an object member.", d->p);
    }
}

static int parse_value(struct dec *d, int depth) {
    if (depth >= MAX_DEPTH) return fail(d, "Nesting too deep.", d->p);
    if (!lua_checkstack(d->L, 4)) return fail(d, "Out of Lua stack.", d->p);
    skip_ws(d);
    if (d->p >= d->end) return fail(d, depth == 0 ? "The document is empty." : "Invalid value.", d->p);
    switch (*d->p) {
    case '{': return parse_object(d, depth);
    case '[': return parse_array(d, depth);
    case '"': return parse_string(d);
    case 't': if (literal(d, "true", 4)) return -1; lua_pushboolean(d->L, 1); return 0;
    case 'f': if (literal(d, "false", 5)) return -1; lua_pushboolean(d->L, 0); return 0;
    case 'n': if (literal(d, "null", 4)) return -1; lua_pushcfunction(d->L, jnull); return 0;
    default: return parse_number(d);
    }
}

/* Decodes text; leaves the value, or nil and a message, on the stack; returns the result count. */
static int do_decode(lua_State *L, const char *s, size_t n) {
    int base = lua_gettop(L);
    struct dec d = { L, s, s, s + n, NULL, 0 };
    if (parse_value(&d, 0) == 0) {
        skip_ws(&d);
        if (d.p == d.end) return 1;
        fail(&d, "The document root must not be followed by other values.", d.p);
    }
    lua_settop(L, base);
    lua_pushnil(L);
    lua_pushfstring(L, "%s (at offset %d)", d.err, (int)d.at);
    return 2;
}

/* ---------- module functions ---------- */

static int ldecode(lua_State *L) {
    size_t n;
    const char *s = luaL_checklstring(L, 1, &n);
    return do_decode(L, s, n);
}

static int lencode(lua_State *L) {
    luaL_checkany(L, 1);
    if (!do_encode(L, 2)) return lua_error(L);
    return 1;
}

static int lload(lua_State *L) {
    const char *name = luaL_checkstring(L, 1);
    FILE *f = fopen(name, "rb");
    if (!f) {
        lua_pushnil(L);
        lua_pushfstring(L, "cannot open %s", name);
        return 2;
    }
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    size_t got;
    do {
        char *p = luaL_prepbuffer(&b);
        got = fread(p, 1, LUAL_BUFFERSIZE, f);
        luaL_addsize(&b, got);
    } while (got == LUAL_BUFFERSIZE);
    int bad = ferror(f);
    fclose(f);
    if (bad) {
        lua_pushnil(L);
        lua_pushfstring(L, "cannot read %s", name);
        return 2;
    }
    luaL_pushresult(&b);
    size_t n;
    const char *s = lua_tolstring(L, -1, &n);
    return do_decode(L, s, n);
}

static int ldump(lua_State *L) {
    luaL_checkany(L, 1);
    const char *name = luaL_checkstring(L, 2);
    if (!lua_isnoneornil(L, 3)) luaL_checktype(L, 3, LUA_TTABLE);
    lua_settop(L, 3);
    if (!do_encode(L, 3)) {
        lua_pushboolean(L, 0);
        lua_replace(L, -3);
        return 2;
    }
    size_t n;
    const char *s = lua_tolstring(L, -1, &n);
    FILE *f = fopen(name, "wb");
    int ok = f && fwrite(s, 1, n, f) == n;
    if (f && fclose(f) != 0) ok = 0;
    if (!ok) {
        lua_pushboolean(L, 0);
        lua_pushfstring(L, "cannot write %s", name);
        return 2;
    }
    lua_pushboolean(L, 1);
    return 1;
}

/* Marks t (or a new table) as the given kind. A table without a metatable gets the shared marker; a
 * table with one of the shared markers gets the other marker rather than a change to the shared one;
 * any other metatable gets its __jsontype field set. */
static int mark(lua_State *L, int mine, int other, const char *kind) {
    if (lua_isnoneornil(L, 1)) {
        lua_settop(L, 0);
        lua_newtable(L);
    } else {
        luaL_checktype(L, 1, LUA_TTABLE);
        lua_settop(L, 1);
    }
    if (!lua_getmetatable(L, 1) || lua_rawequal(L, -1, other) || lua_rawequal(L, -1, mine)) {
        lua_settop(L, 1);
        lua_pushvalue(L, mine);
        lua_setmetatable(L, 1);
    } else {
        lua_pushstring(L, kind);
        lua_setfield(L, -2, "__jsontype");
        lua_settop(L, 1);
    }
    return 1;
}

static int lobject(lua_State *L) { return mark(L, OBJECT_MT, ARRAY_MT, "object"); }
static int larray(lua_State *L) { return mark(L, ARRAY_MT, OBJECT_MT, "array"); }

VORN_EXPORT int luaopen_rapidjson(lua_State *L) {
    static const luaL_Reg funcs[] = {
        { "decode", ldecode }, { "encode", lencode }, { "load", lload }, { "dump", ldump },
        { "object", lobject }, { "array", larray },   { NULL, NULL },
    };
    luaL_checkversion(L);
    if (luaL_newmetatable(L, OUT_META)) {
        lua_pushcfunction(L, out_gc);
        lua_setfield(L, -2, "__gc");
    }
    lua_pop(L, 1);
    luaL_newlibtable(L, funcs);
    lua_createtable(L, 0, 1);
    lua_pushliteral(L, "object");
    lua_setfield(L, -2, "__jsontype");
    lua_createtable(L, 0, 1);
    lua_pushliteral(L, "array");
    lua_setfield(L, -2, "__jsontype");
    luaL_setfuncs(L, funcs, 2);
    lua_pushcfunction(L, jnull);
    lua_setfield(L, -2, "null");
    lua_pushliteral(L, "rapidjson");
    lua_setfield(L, -2, "_NAME");
    lua_pushliteral(L, "scm");
    lua_setfield(L, -2, "_VERSION");
    return 1;
}
