/* SHA-1 (FIPS 180-4), MD5 (RFC 1321) and HMAC (RFC 2104) over them. */

#include <string.h>

#include "digest.h"

#define ROL(x, n) (((x) << (n)) | ((x) >> (32 - (n))))

static void sha1_block(uint32_t h[5], const uint8_t *p) {
    uint32_t w[80];
    for (int i = 0; i < 16; i++)
        w[i] = (uint32_t)p[i * 4] << 24 | (uint32_t)p[i * 4 + 1] << 16 | (uint32_t)p[i * 4 + 2] << 8 | p[i * 4 + 3];
    for (int i = 16; i < 80; i++) w[i] = ROL(w[i - 3] ^ w[i - 8] ^ w[i - 14] ^ w[i - 16], 1);
    uint32_t a = h[0], b = h[1], c = h[2], d = h[3], e = h[4];
    for (int i = 0; i < 80; i++) {
        uint32_t f, k;
        if (i < 20) { f = (b & c) | (~b & d); k = 0x5A827999; }
        else if (i < 40) { f = b ^ c ^ d; k = 0x6ED9EBA1; }
        else if (i < 60) { f = (b & c) | (b & d) | (c & d); k = 0x8F1BBCDC; }
        else { f = b ^ c ^ d; k = 0xCA62C1D6; }
        uint32_t t = ROL(a, 5) + f + e + k + w[i];
        e = d; d = c; c = ROL(b, 30); b = a; a = t;
    }
    h[0] += a; h[1] += b; h[2] += c; h[3] += d; h[4] += e;
}

/* Both digests take 64-byte blocks and end with the same padding: 0x80, zeros up to 56 bytes into the last
 * block, then the bit length (big-endian for SHA-1, little-endian for MD5). */
typedef void (*block_fn)(uint32_t *h, const uint8_t *block);

static void blocks_update(uint32_t *h, uint8_t buf[64], size_t *used, uint64_t *len, block_fn block,
                          const void *data, size_t n) {
    const uint8_t *p = data;
    *len += n;
    while (n > 0) {
        size_t take = 64 - *used < n ? 64 - *used : n;
        memcpy(buf + *used, p, take);
        *used += take; p += take; n -= take;
        if (*used == 64) { block(h, buf); *used = 0; }
    }
}

static void blocks_pad(uint32_t *h, uint8_t buf[64], size_t *used, uint64_t *len, block_fn block, int big_endian) {
    uint64_t bits = *len * 8;
    uint8_t pad = 0x80, zero = 0, lenb[8];
    blocks_update(h, buf, used, len, block, &pad, 1);
    while (*used != 56) blocks_update(h, buf, used, len, block, &zero, 1);
    for (int i = 0; i < 8; i++) lenb[i] = (uint8_t)(bits >> (big_endian ? 56 - 8 * i : 8 * i));
    blocks_update(h, buf, used, len, block, lenb, 8);
}

void sha1_init(struct sha1_ctx *c) {
    static const uint32_t iv[5] = { 0x67452301, 0xEFCDAB89, 0x98BADCFE, 0x10325476, 0xC3D2E1F0 };
    memcpy(c->h, iv, sizeof(iv));
    c->len = 0;
    c->used = 0;
}

void sha1_update(struct sha1_ctx *c, const void *data, size_t n) {
    blocks_update(c->h, c->buf, &c->used, &c->len, sha1_block, data, n);
}

void sha1_final(struct sha1_ctx *c, uint8_t out[20]) {
    blocks_pad(c->h, c->buf, &c->used, &c->len, sha1_block, 1);
    for (int i = 0; i < 5; i++) {
        out[i * 4] = (uint8_t)(c->h[i] >> 24); out[i * 4 + 1] = (uint8_t)(c->h[i] >> 16);
        out[i * 4 + 2] = (uint8_t)(c->h[i] >> 8); out[i * 4 + 3] = (uint8_t)c->h[i];
    }
}

static const uint32_t md5_k[64] = {
    0xd76aa478, 0xe8c7b756, 0x242070db, 0xc1bdceee, 0xf57c0faf, 0x4787c62a, 0xa8304613, 0xfd469501,
    0x698098d8, 0x8b44f7af, 0xffff5bb1, 0x895cd7be, 0x6b901122, 0xfd987193, 0xa679438e, 0x49b40821,
    0xf61e2562, 0xc040b340, 0x265e5a51, 0xe9b6c7aa, 0xd62f105d, 0x02441453, 0xd8a1e681, 0xe7d3fbc8,
    0x21e1cde6, 0xc33707d6, 0xf4d50d87, 0x455a14ed, 0xa9e3e905, 0xfcefa3f8, 0x676f02d9, 0x8d2a4c8a,
    0xfffa3942, 0x8771f681, 0x6d9d6122, 0xfde5380c, 0xa4beea44, 0x4bdecfa9, 0xf6bb4b60, 0xbebfbc70,
    0x289b7ec6, 0xeaa127fa, 0xd4ef3085, 0x04881d05, 0xd9d4d039, 0xe6db99e5, 0x1fa27cf8, 0xc4ac5665,
    0xf4292244, 0x432aff97, 0xab9423a7, 0xfc93a039, 0x655b59c3, 0x8f0ccc92, 0xffeff47d, 0x85845dd1,
    0x6fa87e4f, 0xfe2ce6e0, 0xa3014314, 0x4e0811a1, 0xf7537e82, 0xbd3af235, 0x2ad7d2bb, 0xeb86d391,
};
static const uint8_t md5_r[64] = {
    7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
    5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
    4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
    6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
};

void md5_block(uint32_t h[4], const uint8_t *p) {
    uint32_t m[16];
    for (int i = 0; i < 16; i++)
        m[i] = (uint32_t)p[i * 4] | (uint32_t)p[i * 4 + 1] << 8 | (uint32_t)p[i * 4 + 2] << 16 | (uint32_t)p[i * 4 + 3] << 24;
    uint32_t a = h[0], b = h[1], c = h[2], d = h[3];
    for (int i = 0; i < 64; i++) {
        uint32_t f;
        int g;
        if (i < 16) { f = (b & c) | (~b & d); g = i; }
        else if (i < 32) { f = (d & b) | (~d & c); g = (5 * i + 1) % 16; }
        else if (i < 48) { f = b ^ c ^ d; g = (3 * i + 5) % 16; }
        else { f = c ^ (b | ~d); g = (7 * i) % 16; }
        uint32_t t = d;
        d = c; c = b;
        uint32_t x = a + f + md5_k[i] + m[g];
        b = b + ROL(x, md5_r[i]);
        a = t;
    }
    h[0] += a; h[1] += b; h[2] += c; h[3] += d;
}

void md5_init(struct md5_ctx *c) {
    c->h[0] = 0x67452301; c->h[1] = 0xefcdab89; c->h[2] = 0x98badcfe; c->h[3] = 0x10325476;
    c->len = 0;
    c->used = 0;
}

void md5_update(struct md5_ctx *c, const void *data, size_t n) {
    blocks_update(c->h, c->buf, &c->used, &c->len, md5_block, data, n);
}

void md5_final(struct md5_ctx *c, uint8_t out[16]) {
    blocks_pad(c->h, c->buf, &c->used, &c->len, md5_block, 0);
    for (int i = 0; i < 4; i++) {
        out[i * 4] = (uint8_t)c->h[i]; out[i * 4 + 1] = (uint8_t)(c->h[i] >> 8);
        out[i * 4 + 2] = (uint8_t)(c->h[i] >> 16); out[i * 4 + 3] = (uint8_t)(c->h[i] >> 24);
    }
}

void sha1(const void *data, size_t n, uint8_t out[20]) {
    struct sha1_ctx c;
    sha1_init(&c);
    sha1_update(&c, data, n);
    sha1_final(&c, out);
}

void hmac_sha1(const void *key, size_t keylen, const void *msg, size_t msglen, uint8_t out[20]) {
    uint8_t k[64] = { 0 }, pad[64], inner[20];
    struct sha1_ctx c;
    if (keylen > 64) sha1(key, keylen, k);
    else memcpy(k, key, keylen);
    for (int i = 0; i < 64; i++) pad[i] = k[i] ^ 0x36;
    sha1_init(&c); sha1_update(&c, pad, 64); sha1_update(&c, msg, msglen); sha1_final(&c, inner);
    for (int i = 0; i < 64; i++) pad[i] = k[i] ^ 0x5c;
    sha1_init(&c); sha1_update(&c, pad, 64); sha1_update(&c, inner, 20); sha1_final(&c, out);
}

void md5(const void *data, size_t n, uint8_t out[16]) {
    struct md5_ctx c;
    md5_init(&c);
    md5_update(&c, data, n);
    md5_final(&c, out);
}
