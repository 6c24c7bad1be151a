/* "crypt": the small cipher and digest kit the login handshake and the scripts use. Keys, challenges
 * and Diffie-Hellman values are 8-byte strings; 64-bit numbers inside them are little-endian.
 *
 * The 8-byte MACs and the string hash are the ones game servers built on skynet compute, so a login
 * handshake against such a server agrees bit for bit:
 *   hashkey(s)       two 32-bit string hashes side by side (Bernstein's times-33, then Justin Sobel's)
 *   hmac64(x, y)     the 64 MD5 steps from the MD5 start value over x and y repeated through one block,
 *                    no padding and no feed-forward, folded to 8 bytes as (c ^ d, a ^ b)
 *   hmac64_md5(x, y) MD5 of x..y three times over, its two halves xored
 *   hmac_hash(k, s)  hmac64(hashkey(s), k) */

#include <lauxlib.h>
#include <stdio.h>
#include <string.h>

#include "digest.h"
#include "luamods.h"

#define PAD_ISO7816_4 0
#define PAD_PKCS7 1

static const uint8_t *check8(lua_State *L, int idx, const char *what) {
    size_t n;
    const char *s = luaL_checklstring(L, idx, &n);
    if (n != 8) luaL_error(L, "%s must be 8 bytes", what);
    return (const uint8_t *)s;
}

static uint64_t le64(const uint8_t *p) {
    uint64_t v = 0;
    for (int i = 7; i >= 0; i--) v = (v << 8) | p[i];
    return v;
}

static void push_le64(lua_State *L, uint64_t v) {
    char b[8];
    for (int i = 0; i < 8; i++) { b[i] = (char)(v & 0xff); v >>= 8; }
    lua_pushlstring(L, b, 8);
}

static void string_hash(const char *s, size_t n, uint8_t out[8]) {
    uint32_t djb = 5381, js = 1315423911;
    for (size_t i = 0; i < n; i++) {
        uint8_t c = (uint8_t)s[i];
        djb += (djb << 5) + c;
        js ^= (js << 5) + c + (js >> 2);
    }
    for (int i = 0; i < 4; i++) {
        out[i] = (uint8_t)(djb >> (8 * i));
        out[4 + i] = (uint8_t)(js >> (8 * i));
    }
}

static int lhashkey(lua_State *L) {
    size_t n;
    const char *s = luaL_checklstring(L, 1, &n);
    uint8_t h[8];
    string_hash(s, n, h);
    lua_pushlstring(L, (const char *)h, 8);
    return 1;
}

static int lrandomkey(lua_State *L) {
    uint8_t k[8];
    FILE *f = fopen("/dev/urandom", "rb");
    size_t got = f ? fread(k, 1, 8, f) : 0;
    if (f) fclose(f);
    if (got != 8) return luaL_error(L, "randomkey: no random source");
    lua_pushlstring(L, (const char *)k, 8);
    return 1;
}

static const uint32_t md5_start[4] = { 0x67452301, 0xefcdab89, 0x98badcfe, 0x10325476 };

/* The block holds the words x.hi, x.lo, y.hi, y.lo four times; as bytes each 8-byte value has its
 * halves swapped. Subtracting the start value undoes the compression's feed-forward. */
static void mac64(const uint8_t x[8], const uint8_t y[8], uint8_t out[8]) {
    uint8_t block[64];
    for (int i = 0; i < 64; i += 16) {
        memcpy(block + i, x + 4, 4);
        memcpy(block + i + 4, x, 4);
        memcpy(block + i + 8, y + 4, 4);
        memcpy(block + i + 12, y, 4);
    }
    uint32_t h[4];
    memcpy(h, md5_start, sizeof h);
    md5_block(h, block);
    uint32_t lo = (h[2] - md5_start[2]) ^ (h[3] - md5_start[3]);
    uint32_t hi = (h[0] - md5_start[0]) ^ (h[1] - md5_start[1]);
    for (int i = 0; i < 4; i++) {
        out[i] = (uint8_t)(lo >> (8 * i));
        out[4 + i] = (uint8_t)(hi >> (8 * i));
    }
}

static int lhmac64(lua_State *L) {
    const uint8_t *x = check8(L, 1, "hmac64 key"), *y = check8(L, 2, "hmac64 text");
    uint8_t d[8];
    mac64(x, y, d);
    lua_pushlstring(L, (const char *)d, 8);
    return 1;
}

static int lhmac64_md5(lua_State *L) {
    const uint8_t *x = check8(L, 1, "hmac64_md5 key"), *y = check8(L, 2, "hmac64_md5 text");
    uint8_t text[48], d[16], out[8];
    for (int i = 0; i < 48; i += 16) {
        memcpy(text + i, x, 8);
        memcpy(text + i + 8, y, 8);
    }
    md5(text, 48, d);
    for (int i = 0; i < 8; i++) out[i] = d[i] ^ d[i + 8];
    lua_pushlstring(L, (const char *)out, 8);
    return 1;
}

static int lhmac_hash(lua_State *L) {
    const uint8_t *k = check8(L, 1, "hmac_hash key");
    size_t n;
    const char *s = luaL_checklstring(L, 2, &n);
    uint8_t h[8], d[8];
    string_hash(s, n, h);
    mac64(h, k, d);
    lua_pushlstring(L, (const char *)d, 8);
    return 1;
}

static int lsha1(lua_State *L) {
    size_t n;
    const char *s = luaL_checklstring(L, 1, &n);
    uint8_t d[20];
    sha1(s, n, d);
    lua_pushlstring(L, (const char *)d, 20);
    return 1;
}

static int lhmac_sha1(lua_State *L) {
    size_t kn, n;
    const char *k = luaL_checklstring(L, 1, &kn);
    const char *s = luaL_checklstring(L, 2, &n);
    uint8_t d[20];
    hmac_sha1(k, kn, s, n, d);
    lua_pushlstring(L, (const char *)d, 20);
    return 1;
}

/* ---------- Diffie-Hellman over the prime 2^64 - 59 with generator 5 ---------- */

#define DH_P 0xFFFFFFFFFFFFFFC5ULL
#define DH_G 5

static uint64_t mulmodp(uint64_t a, uint64_t b) {
    return (uint64_t)(((unsigned __int128)a * b) % DH_P);
}

static uint64_t powmodp(uint64_t a, uint64_t b) {
    uint64_t r = 1;
    a %= DH_P;
    while (b) {
        if (b & 1) r = mulmodp(r, a);
        a = mulmodp(a, a);
        b >>= 1;
    }
    return r;
}

static int ldhexchange(lua_State *L) {
    uint64_t x = le64(check8(L, 1, "dh key"));
    if (x == 0) return luaL_error(L, "dh key can't be 0");
    push_le64(L, powmodp(DH_G, x));
    return 1;
}

static int ldhsecret(lua_State *L) {
    uint64_t x = le64(check8(L, 1, "dh public key"));
    uint64_t y = le64(check8(L, 2, "dh private key"));
    if (x == 0 || y == 0) return luaL_error(L, "dh key can't be 0");
    push_le64(L, powmodp(x, y));
    return 1;
}

/* ---------- DES, ECB over 8-byte blocks ---------- */

static int check_padding(lua_State *L, int idx) {
    lua_Integer mode = luaL_optinteger(L, idx, PAD_ISO7816_4);
    if (mode != PAD_ISO7816_4 && mode != PAD_PKCS7) luaL_argerror(L, idx, "unknown padding mode");
    return (int)mode;
}

/* Padding always adds at least one byte: 0x80 then zeros (ISO/IEC 7816-4), or n bytes of n (PKCS#7). */
static int ldesencode(lua_State *L) {
    const uint8_t *key = check8(L, 1, "des key");
    size_t n;
    const uint8_t *text = (const uint8_t *)luaL_checklstring(L, 2, &n);
    int mode = check_padding(L, 3);
    struct des_key ks;
    des_setkey(&ks, key);
    size_t out = (n / 8 + 1) * 8;
    luaL_Buffer b;
    uint8_t *dst = (uint8_t *)luaL_buffinitsize(L, &b, out);
    for (size_t i = 0; i < out; i += 8) {
        uint8_t block[8];
        if (i + 8 <= n) {
            memcpy(block, text + i, 8);
        } else {
            size_t take = n - i;
            memcpy(block, text + i, take);
            uint8_t fill = (uint8_t)(8 - take);
            for (size_t k = take; k < 8; k++) block[k] = mode == PAD_PKCS7 ? fill : (k == take ? 0x80 : 0);
        }
        des_block(&ks, block, dst + i, 0);
    }
    luaL_pushresultsize(&b, out);
    return 1;
}

static int ldesdecode(lua_State *L) {
    const uint8_t *key = check8(L, 1, "des key");
    size_t n;
    const uint8_t *text = (const uint8_t *)luaL_checklstring(L, 2, &n);
    int mode = check_padding(L, 3);
    if (n == 0 || n % 8) return luaL_error(L, "Invalid des crypt text length %d", (int)n);
    struct des_key ks;
    des_setkey(&ks, key);
    luaL_Buffer b;
    uint8_t *dst = (uint8_t *)luaL_buffinitsize(L, &b, n);
    for (size_t i = 0; i < n; i += 8) des_block(&ks, text + i, dst + i, 1);
    size_t len = n;
    if (mode == PAD_PKCS7) {
        uint8_t fill = dst[n - 1];
        if (fill < 1 || fill > 8) return luaL_error(L, "Invalid des padding");
        for (size_t k = n - fill; k < n; k++) if (dst[k] != fill) return luaL_error(L, "Invalid des padding");
        len = n - fill;
    } else {
        size_t k = n;
        while (k > n - 8 && dst[k - 1] == 0) k--;
        if (k == n - 8 || dst[k - 1] != 0x80) return luaL_error(L, "Invalid des padding");
        len = k - 1;
    }
    luaL_pushresultsize(&b, len);
    return 1;
}

/* ---------- hex, base64, xor ---------- */

static int lhexencode(lua_State *L) {
    static const char digits[] = "0123456789abcdef";
    size_t n;
    const uint8_t *s = (const uint8_t *)luaL_checklstring(L, 1, &n);
    luaL_Buffer b;
    char *dst = luaL_buffinitsize(L, &b, n * 2);
    for (size_t i = 0; i < n; i++) { dst[i * 2] = digits[s[i] >> 4]; dst[i * 2 + 1] = digits[s[i] & 15]; }
    luaL_pushresultsize(&b, n * 2);
    return 1;
}

static int hexval(int c) {
    if (c >= '0' && c <= '9') return c - '0';
    if (c >= 'a' && c <= 'f') return c - 'a' + 10;
    if (c >= 'A' && c <= 'F') return c - 'A' + 10;
    return -1;
}

static int lhexdecode(lua_State *L) {
    size_t n;
    const char *s = luaL_checklstring(L, 1, &n);
    if (n % 2) return luaL_error(L, "Invalid hex text size %d", (int)n);
    luaL_Buffer b;
    char *dst = luaL_buffinitsize(L, &b, n / 2);
    for (size_t i = 0; i < n; i += 2) {
        int hi = hexval((unsigned char)s[i]), lo = hexval((unsigned char)s[i + 1]);
        if (hi < 0 || lo < 0) return luaL_error(L, "Invalid hex text");
        dst[i / 2] = (char)(hi << 4 | lo);
    }
    luaL_pushresultsize(&b, n / 2);
    return 1;
}

static const char b64[] = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

static int lbase64encode(lua_State *L) {
    size_t n;
    const uint8_t *s = (const uint8_t *)luaL_checklstring(L, 1, &n);
    size_t out = (n + 2) / 3 * 4;
    luaL_Buffer b;
    char *d = luaL_buffinitsize(L, &b, out);
    size_t j = 0;
    for (size_t i = 0; i < n; i += 3) {
        uint32_t v = (uint32_t)s[i] << 16;
        if (i + 1 < n) v |= (uint32_t)s[i + 1] << 8;
        if (i + 2 < n) v |= s[i + 2];
        d[j++] = b64[v >> 18];
        d[j++] = b64[(v >> 12) & 63];
        d[j++] = i + 1 < n ? b64[(v >> 6) & 63] : '=';
        d[j++] = i + 2 < n ? b64[v & 63] : '=';
    }
    luaL_pushresultsize(&b, out);
    return 1;
}

/* Whitespace is skipped and the final padding may be left out; anything else malformed raises. */
static int lbase64decode(lua_State *L) {
    size_t n;
    const char *s = luaL_checklstring(L, 1, &n);
    luaL_Buffer b;
    char *d = luaL_buffinitsize(L, &b, n / 4 * 3 + 3);
    size_t j = 0;
    uint32_t acc = 0;
    int bits = 0, pads = 0, count = 0;
    for (size_t i = 0; i < n; i++) {
        int c = (unsigned char)s[i];
        if (c == ' ' || c == '\t' || c == '\r' || c == '\n') continue;
        if (c == '=') { pads++; count++; continue; }
        const char *p = c ? strchr(b64, c) : NULL;
        if (!p || pads) return luaL_error(L, "Invalid base64 text");
        acc = (acc << 6) | (uint32_t)(p - b64);
        bits += 6;
        count++;
        if (bits >= 8) {
            bits -= 8;
            d[j++] = (char)((acc >> bits) & 0xff);
        }
    }
    int data = count - pads;
    if (pads > 2 || data % 4 == 1 || (pads && count % 4) || (acc & ((1u << bits) - 1)))
        return luaL_error(L, "Invalid base64 text");
    luaL_pushresultsize(&b, j);
    return 1;
}

static int lxor_str(lua_State *L) {
    size_t n, kn;
    const char *s = luaL_checklstring(L, 1, &n);
    const char *k = luaL_checklstring(L, 2, &kn);
    if (kn == 0) return luaL_error(L, "xor_str: empty key");
    luaL_Buffer b;
    char *d = luaL_buffinitsize(L, &b, n);
    for (size_t i = 0; i < n; i++) d[i] = (char)(s[i] ^ k[i % kn]);
    luaL_pushresultsize(&b, n);
    return 1;
}

VORN_EXPORT int luaopen_crypt(lua_State *L) {
    static const luaL_Reg funcs[] = {
        { "hashkey", lhashkey },         { "randomkey", lrandomkey },     { "desencode", ldesencode },
        { "desdecode", ldesdecode },     { "hexencode", lhexencode },     { "hexdecode", lhexdecode },
        { "hmac64", lhmac64 },           { "hmac64_md5", lhmac64_md5 },   { "dhexchange", ldhexchange },
        { "dhsecret", ldhsecret },       { "base64encode", lbase64encode }, { "base64decode", lbase64decode },
        { "sha1", lsha1 },               { "hmac_sha1", lhmac_sha1 },     { "hmac_hash", lhmac_hash },
        { "xor_str", lxor_str },         { NULL, NULL },
    };
    luaL_checkversion(L);
    luaL_newlib(L, funcs);
    lua_createtable(L, 0, 2);
    lua_pushinteger(L, PAD_ISO7816_4);
    lua_setfield(L, -2, "iso7816_4");
    lua_pushinteger(L, PAD_PKCS7);
    lua_setfield(L, -2, "pkcs7");
    lua_setfield(L, -2, "padding");
    return 1;
}
