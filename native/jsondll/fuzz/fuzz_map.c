/* libFuzzer driver for one text format of the map library, chosen at build time with -DFUZZ_FORMAT=<n>:
 * 1 name index, 2 effect name index, 3 effect cells, 4 cell chunk, 5 split chunk (the input cut into three
 * pieces at offsets taken from its first two bytes). Every run starts from a fresh small map, feeds the text,
 * then reads every cell and the ring around the map, so a bad write or read shows under ASan. */
#include "../jsondll.h"

#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#define ROWS 7
#define COLS 9

static void quiet(const char *message) { (void)message; }

static void feed(const char *text)
{
    initDeleteMapData();
    initMap(ROWS, COLS);
    switch (FUZZ_FORMAT) {
    case 1: initMapIndexData(text); break;
    case 2: initMapEffectIndexData(text); break;
    case 3: initMapEffectData(text); break;
    default: initMapData(text); break;
    }
}

static void feed_split(const uint8_t *data, size_t size)
{
    initDeleteMapData();
    initMap(ROWS, COLS);
    if (size < 2)
        return;
    size_t n = size - 2;
    size_t a = data[0] % (n + 1), b = data[1] % (n + 1);
    if (a > b) {
        size_t t = a;
        a = b;
        b = t;
    }
    const size_t cut[4] = {0, a, b, n};
    for (int i = 0; i < 3; i++) {
        size_t len = cut[i + 1] - cut[i];
        char *piece = malloc(len + 1);
        memcpy(piece, data + 2 + cut[i], len);
        piece[len] = 0;
        /* the fourth byte's low bits sometimes break the order on purpose */
        initMapDataByStr(piece, (size > 2 && (data[2] & 7) == 7) ? 3 - i : i + 1);
        free(piece);
    }
}

int LLVMFuzzerTestOneInput(const uint8_t *data, size_t size)
{
    static int once;
    if (!once) {
        CallbackFunc(quiet);
        once = 1;
    }
    if (FUZZ_FORMAT == 5) {
        feed_split(data, size);
    } else {
        char *text = malloc(size + 1);
        memcpy(text, data, size);
        text[size] = 0;
        feed(text);
        free(text);
    }
    /* Tables for whatever cells were read, then every answer. */
    initMapIndexData("VMI1 3 2\n1 a\n2 b\n3 c\n4 d\n5 e\n");
    initMapEffectIndexData("VMX1 1\nfx\n");
    unsigned char block[JSONDLL_ANSWER_BYTES];
    for (int y = -1; y <= ROWS; y++)
        for (int x = -1; x <= COLS; x++) {
            getMapItemInfo(block, x, y);
            if (block[2 + JSONDLL_TEXT_BYTES - 1] || block[34 + JSONDLL_TEXT_BYTES - 1] ||
                block[64 + JSONDLL_TEXT_BYTES - 1])
                abort(); /* a text without its NUL */
        }
    return 0;
}
