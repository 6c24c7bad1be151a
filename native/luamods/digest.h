#ifndef VORN_DIGEST_H
#define VORN_DIGEST_H

#include <stddef.h>
#include <stdint.h>

struct sha1_ctx {
    uint32_t h[5];
    uint64_t len;
    uint8_t buf[64];
    size_t used;
};

struct md5_ctx {
    uint32_t h[4];
    uint64_t len;
    uint8_t buf[64];
    size_t used;
};

void sha1_init(struct sha1_ctx *c);
void sha1_update(struct sha1_ctx *c, const void *data, size_t n);
void sha1_final(struct sha1_ctx *c, uint8_t out[20]);
/* The SHA-1 of one buffer. */
void sha1(const void *data, size_t n, uint8_t out[20]);

void md5_init(struct md5_ctx *c);
void md5_update(struct md5_ctx *c, const void *data, size_t n);
void md5_final(struct md5_ctx *c, uint8_t out[16]);
/* The MD5 of one buffer. */
void md5(const void *data, size_t n, uint8_t out[16]);
/* One MD5 compression of a 64-byte block into the chaining value h (feed-forward included). */
void md5_block(uint32_t h[4], const uint8_t *block);

void hmac_sha1(const void *key, size_t keylen, const void *msg, size_t msglen, uint8_t out[20]);

/* DES on one 8-byte block (FIPS 46-3); the key schedule is expanded once per key. */
struct des_key { uint64_t k[16]; };
void des_setkey(struct des_key *ks, const uint8_t key[8]);
void des_block(const struct des_key *ks, const uint8_t in[8], uint8_t out[8], int decrypt);

#endif
