/* The map library's checks: good texts answer as written, and every bad text is refused with a log message
 * while the map keeps its answers. Built plain and under AddressSanitizer and UBSan by run-sanitized.sh.
 * Prints "ok <name>" or "not ok <name>: why" per check, exits non-zero when any failed. */
#include "../jsondll.h"

#include <limits.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

static int g_failed, g_passed, g_logged;
static char g_last[512];

static void on_log(const char *message)
{
    g_logged++;
    snprintf(g_last, sizeof g_last, "%s", message);
}

static void check(int ok, const char *name, const char *why)
{
    if (ok) {
        g_passed++;
        printf("ok %s\n", name);
    } else {
        g_failed++;
        printf("not ok %s: %s (last log: %s)\n", name, why, g_last);
    }
}

typedef struct {
    int item_type, ground_type;
    char item[31], ground[31], effect[31];
} cellv;

static int16_t le16(const unsigned char *p) { return (int16_t)(uint16_t)(p[0] | (p[1] << 8)); }

/* Queries a cell into a block first filled with 0xAA and checks that the block came back in full: texts
 * NUL-ended within 30 bytes and padded with NULs after. */
static int query(int copy, int x, int y, cellv *out)
{
    unsigned char block[JSONDLL_ANSWER_BYTES + 8];
    memset(block, 0xAA, sizeof block);
    if (copy)
        getCopyMapItemInfo(block, x, y);
    else
        getMapItemInfo(block, x, y);
    for (size_t i = JSONDLL_ANSWER_BYTES; i < sizeof block; i++)
        if (block[i] != 0xAA)
            return 0; /* wrote past the block */
    static const int text_at[3] = {2, 34, 64};
    char *texts[3] = {out->item, out->ground, out->effect};
    for (int t = 0; t < 3; t++) {
        const unsigned char *p = block + text_at[t];
        size_t n = 0;
        while (n < JSONDLL_TEXT_BYTES && p[n])
            n++;
        if (n == JSONDLL_TEXT_BYTES)
            return 0; /* no NUL inside the field */
        for (size_t i = n; i < JSONDLL_TEXT_BYTES; i++)
            if (p[i])
                return 0; /* not filled in full */
        memcpy(texts[t], p, n + 1);
    }
    out->item_type = le16(block);
    out->ground_type = le16(block + 32);
    return 1;
}

static int is_empty(const cellv *c)
{
    return c->item_type == -1 && c->ground_type == -1 && !c->item[0] && !c->ground[0] && !c->effect[0];
}

#define ROWS 3
#define COLS 4

/* Every answer of the small test map plus the cells around it. */
typedef struct {
    cellv cells[ROWS + 2][COLS + 2];
} snapshot;

static int snap(int copy, snapshot *s)
{
    memset(s, 0, sizeof *s);
    for (int y = -1; y <= ROWS; y++)
        for (int x = -1; x <= COLS; x++)
            if (!query(copy, x, y, &s->cells[y + 1][x + 1]))
                return 0;
    return 1;
}

static const char *k_index = "VMI1 3 2\n5 grass\n-7 rock\n32767 ground_1_n@1\n3 tree\n-32768 ground_2@barrier1\n";
static const char *k_chunk = "VMD1\n0:0*4\n1:1/0 0*2 2/1\n2:-*2 0/0*2\n";
static const char *k_fx_index = "VMX1 2\nsmoke\nfire_big\n";
static const char *k_fx = "VME1 2\n3 1 1\n0 2 0\n";

static void load_world(void)
{
    initDeleteMapData();
    initMap(ROWS, COLS);
    initMapIndexData(k_index);
    initMapEffectData(k_fx);
    initMapEffectIndexData(k_fx_index);
    initMapData(k_chunk);
}

static void good_texts(void)
{
    cellv c;
    g_logged = 0;
    load_world();
    check(g_logged == 0, "good texts log nothing", "a message was logged");
    check(query(0, 0, 0, &c) && c.item_type == 5 && !strcmp(c.item, "grass") && c.ground_type == -1 && !c.ground[0],
          "plain cell", "wrong answer");
    check(query(0, 0, 1, &c) && c.item_type == -7 && !strcmp(c.item, "rock") && c.ground_type == 3 &&
              !strcmp(c.ground, "tree") && !c.effect[0],
          "cell with a ground", "wrong answer");
    check(query(0, 3, 1, &c) && c.item_type == 32767 && !strcmp(c.item, "ground_1_n@1") && c.ground_type == -32768 &&
              !strcmp(c.ground, "ground_2@barrier1") && !strcmp(c.effect, "fire_big"),
          "extreme types, effect", "wrong answer");
    check(query(0, 0, 2, &c) && c.item_type == -1 && !c.item[0] && c.ground_type == -1 && !strcmp(c.effect, "smoke"),
          "no item, effect only", "wrong answer");
    check(query(0, 2, 2, &c) && c.item_type == 5 && c.ground_type == 3, "run with ground", "wrong answer");

    static const int outside[][2] = {{-1, 0}, {0, -1}, {COLS, 0}, {0, ROWS}, {INT_MIN, INT_MIN}, {INT_MAX, 0},
                                     {0, INT_MAX}, {COLS, ROWS}};
    int all = 1;
    for (size_t i = 0; i < sizeof outside / sizeof outside[0]; i++)
        all &= query(0, outside[i][0], outside[i][1], &c) && is_empty(&c);
    check(all, "cells outside the map answer empty", "an outside cell had content");

    /* Names loaded after the cells: an index beyond the table reads as nothing until the table grows. */
    initDeleteMapData();
    initMap(ROWS, COLS);
    initMapData("VMD1\n0:9*4\n");
    check(query(0, 0, 0, &c) && is_empty(&c), "index beyond its table is empty", "had content");
    initMapIndexData("VMI1 10 0\n1 a\n1 a\n1 a\n1 a\n1 a\n1 a\n1 a\n1 a\n1 a\n4 last\n");
    check(query(0, 0, 0, &c) && c.item_type == 4 && !strcmp(c.item, "last"), "table loaded later applies",
          "wrong answer");

    /* No map at all. */
    initDeleteMapData();
    check(query(0, 0, 0, &c) && is_empty(&c), "query before initMap is empty", "had content");
    check(query(1, 1, 1, &c) && is_empty(&c), "copy query with no copy map is empty", "had content");
}

static void split_stream(void)
{
    cellv c;
    snapshot before, after;
    initDeleteMapData();
    initMap(ROWS, COLS);
    initMapIndexData(k_index);
    g_logged = 0;
    initMapDataByStr("VM", 1);
    initMapDataByStr("D1\n0:0*", 2);
    initMapDataByStr("4\n1:1/0 0*2 2/1\n2:", 3);
    initMapDataByStr("-*2 0/0*2\n", 4);
    check(g_logged == 0, "split pieces log nothing", "a message was logged");
    check(query(0, 0, 0, &c) && c.item_type == 5 && query(0, 3, 1, &c) && !strcmp(c.ground, "ground_2@barrier1") &&
              query(0, 2, 2, &c) && c.ground_type == 3 && query(0, 0, 2, &c) && c.item_type == -1,
          "split pieces combine", "wrong answer");

    snap(0, &before);
    static const struct {
        const char *text;
        int seq;
        const char *name;
    } refused[] = {
        {"0:1*4\n", 6, "piece out of order"},
        {"0:1*4\n", 0, "sequence 0"},
        {"0:1*4\n", -3, "negative sequence"},
        {"0:1*4\n", INT_MAX, "huge sequence"},
        {"0:1*4\n", 1, "piece 1 without header"},
    };
    for (size_t i = 0; i < sizeof refused / sizeof refused[0]; i++) {
        g_logged = 0;
        initMapDataByStr(refused[i].text, refused[i].seq);
        snap(0, &after);
        check(g_logged == 1 && !memcmp(&before, &after, sizeof before), refused[i].name,
              "not refused cleanly");
    }

    /* A bad piece changes nothing, not even the stream: the right piece 2 still follows. */
    initMapDataByStr("VMD1\n0:2*", 1);
    snap(0, &before);
    g_logged = 0;
    initMapDataByStr("4\n1:0*4\n2:zz\n", 2);
    snap(0, &after);
    check(g_logged == 1 && !memcmp(&before, &after, sizeof before), "bad piece leaves the map", "changed");
    initMapDataByStr("4\n", 2);
    check(query(0, 1, 0, &c) && c.item_type == 32767, "stream goes on after a bad piece", "wrong answer");

    /* Empty lines are refused wherever the cut falls. */
    static const char *const empty_lines[][2] = {
        {"VMD1\n0:1*4\n", "\n1:1*4\n"},
        {"VMD1\n0:1*4", "\n\n1:1*4\n"},
        {"VMD1\n0:1*4\n", "1:1*4\n\n2:1*4\n"},
        {"\nVMD1\n", "0:1*4\n"},
    };
    for (size_t i = 0; i < sizeof empty_lines / sizeof empty_lines[0]; i++) {
        initDeleteMapData();
        initMap(ROWS, COLS);
        g_logged = 0;
        initMapDataByStr(empty_lines[i][0], 1);
        initMapDataByStr(empty_lines[i][1], 2);
        check(g_logged >= 1 && query(0, 0, 1, &c) && is_empty(&c), "split: empty line refused", "accepted");
    }
    initDeleteMapData();
    initMap(ROWS, COLS);
    initMapIndexData(k_index);

    /* A line that never ends is capped. */
    size_t big = (1u << 20) + 16;
    char *text = malloc(big + 1);
    memset(text, '1', big);
    text[big] = 0;
    initMapDataByStr("VMD1\n0:", 1);
    g_logged = 0;
    initMapDataByStr(text, 2);
    check(g_logged == 1, "endless line is refused", "not refused");
    free(text);

    /* Empty pieces are harmless. */
    initMapDataByStr("VMD1\n", 1);
    g_logged = 0;
    initMapDataByStr("", 2);
    initMapDataByStr("0:1*4\n", 3);
    check(g_logged == 0 && query(0, 3, 0, &c) && c.item_type == -7, "empty piece keeps the stream", "wrong");
}

typedef void (*text_fn)(const char *);

static void bad_texts(void)
{
    static const struct {
        text_fn fn;
        const char *text;
        const char *name;
    } cases[] = {
        {initMapData, "", "chunk: empty"},
        {initMapData, "VMD1", "chunk: header only without rows is fine?"},
        {initMapData, "VMD2\n0:0*4\n", "chunk: wrong magic"},
        {initMapData, "VMD1 \n0:0*4\n", "chunk: text after the magic"},
        {initMapData, "VMD1\n3:0*4\n", "chunk: row out of range"},
        {initMapData, "VMD1\n0:0*3\n", "chunk: row too short"},
        {initMapData, "VMD1\n0:0*5\n", "chunk: row too long"},
        {initMapData, "VMD1\n0:0*4 0\n", "chunk: row one too long"},
        {initMapData, "VMD1\n0:0*0 0*4\n", "chunk: empty run"},
        {initMapData, "VMD1\n0:65535*4\n", "chunk: index out of range"},
        {initMapData, "VMD1\n0:0/65535*4\n", "chunk: ground out of range"},
        {initMapData, "VMD1\n0:99999999999999999999*4\n", "chunk: number overflow"},
        {initMapData, "VMD1\n0:0*4294967297\n", "chunk: run overflow"},
        {initMapData, "VMD1\n0:0*4\n1:0*4\n2:0*4\n0:1*x\n", "chunk: bad last line, earlier rows not applied"},
        {initMapData, "VMD1\n0:0*4\n\n", "chunk: empty line"},
        {initMapData, "VMD1\n0:0*4\r\n", "chunk: carriage return"},
        {initMapData, "VMD1\n-1:0*4\n", "chunk: negative row"},
        {initMapData, "VMD1\n0:0 *4\n", "chunk: loose star"},
        {initMapData, "VMD1\n0:0//1*4\n", "chunk: double slash"},
        {initMapData, "VMD1\n0:\n", "chunk: row with no runs"},
        {initMapData, "\x01\xff\xfe garbage", "chunk: garbage"},
        {initMapIndexData, "", "index: empty"},
        {initMapIndexData, "VMI1 2 1\n5 grass\n", "index: truncated"},
        {initMapIndexData, "VMI1 2 1\n5 grass\n-7 rock\n3 tree", "index: last newline missing"},
        {initMapIndexData, "VMI1 1 0\n5 a23456789012345678901234567890\n", "index: name of 30 bytes"},
        {initMapIndexData, "VMI1 1 0\n40000 grass\n", "index: type out of range"},
        {initMapIndexData, "VMI1 1 0\n-32769 grass\n", "index: type below range"},
        {initMapIndexData, "VMI1 70000 0\n", "index: count out of range"},
        {initMapIndexData, "VMI1 1 0\n5 grass\nmore\n", "index: trailing text"},
        {initMapIndexData, "VMI1 1 0\n5 \n", "index: empty name"},
        {initMapIndexData, "VMI1 1 0\n5 gr ass\n", "index: name with a space"},
        {initMapIndexData, "VMI1 1 0\n--5 grass\n", "index: double sign"},
        {initMapIndexData, "VMI1 1\n", "index: one count"},
        {initMapEffectIndexData, "VMX1 2\nsmoke\n", "effect index: truncated"},
        {initMapEffectIndexData, "VMX1 1\n\n", "effect index: empty name"},
        {initMapEffectIndexData, "VMX1 x\n", "effect index: bad count"},
        {initMapEffectData, "VME1 1\n4 0 0\n", "effects: x out of range"},
        {initMapEffectData, "VME1 1\n0 3 0\n", "effects: y out of range"},
        {initMapEffectData, "VME1 1\n0 0 65535\n", "effects: index out of range"},
        {initMapEffectData, "VME1 2\n0 0 1\n", "effects: truncated"},
        {initMapEffectData, "VME1 13\n", "effects: more cells than the map"},
        {initMapEffectData, "VME1 1\n0 0 1\n0 0 1\n", "effects: trailing line"},
        {initMapEffectData, NULL, "effects: null"},
        {initMapData, NULL, "chunk: null"},
        {initMapIndexData, NULL, "index: null"},
        {initMapEffectIndexData, NULL, "effect index: null"},
    };
    snapshot before, after;
    for (size_t i = 0; i < sizeof cases / sizeof cases[0]; i++) {
        load_world();
        snap(0, &before);
        g_logged = 0;
        g_last[0] = 0;
        cases[i].fn(cases[i].text);
        int same = snap(0, &after) && !memcmp(&before, &after, sizeof before);
        if (i == 1) /* a header with no rows is a valid, empty chunk */
            check(g_logged == 0 && same, "chunk: header only is an empty chunk", "refused or changed");
        else
            check(g_logged == 1 && same, cases[i].name, g_logged == 1 ? "the map changed" : "no single message");
    }

    /* Calls before the map exists, and a second sizing. */
    static const text_fn early[] = {initMapData, initMapIndexData, initMapEffectData, initMapEffectIndexData};
    initDeleteMapData();
    int all = 1;
    for (size_t i = 0; i < sizeof early / sizeof early[0]; i++) {
        g_logged = 0;
        early[i]("VMD1\n0:0*4\n");
        all &= g_logged == 1;
    }
    g_logged = 0;
    initMapDataByStr("VMD1\n0:0*4\n", 1);
    all &= g_logged == 1;
    check(all, "texts before initMap are refused", "not refused");
    cellv c;
    initMap(ROWS, COLS);
    check(query(0, 0, 0, &c) && is_empty(&c), "refused early texts left nothing", "had content");

    load_world();
    snap(0, &before);
    g_logged = 0;
    initMap(ROWS + 1, COLS + 1);
    snap(0, &after);
    check(g_logged == 1 && !memcmp(&before, &after, sizeof before) && query(0, COLS, 0, &c) && is_empty(&c),
          "second initMap is refused", "not refused");

    static const int sizes[][2] = {{0, 5}, {5, 0}, {-1, -1}, {4097, 10}, {10, 4097}, {INT_MIN, INT_MAX}};
    all = 1;
    for (size_t i = 0; i < sizeof sizes / sizeof sizes[0]; i++) {
        initDeleteMapData();
        g_logged = 0;
        initMap(sizes[i][0], sizes[i][1]);
        all &= g_logged == 1;
        initMapData("VMD1\n");
        all &= g_logged == 2; /* still no map */
    }
    check(all, "sizes out of range are refused", "accepted");

    g_logged = 0;
    getMapItemInfo(NULL, 0, 0);
    getCopyMapItemInfo(NULL, 0, 0);
    check(g_logged == 2, "null answer block is refused", "not logged");
}

static void copy_map(void)
{
    cellv c;
    g_logged = 0;
    initDeleteCopyMapData();
    initNewCopyMapData(ROWS, COLS);
    initCopyMapData(k_chunk);
    initCopyMapIndexData(k_index);
    initCopyMapEffectData(k_fx);
    initCopyMapEffectIndexData(k_fx_index);
    check(g_logged == 0, "copy map texts log nothing", "logged");
    check(query(1, 3, 1, &c) && !strcmp(c.item, "ground_1_n@1") && !strcmp(c.effect, "fire_big"), "copy map answers",
          "wrong answer");
    initDeleteMapData();
    check(query(1, 3, 1, &c) && !strcmp(c.item, "ground_1_n@1"), "copy map is apart from the world", "dropped");
    g_logged = 0;
    initNewCopyMapData(ROWS, COLS);
    check(g_logged == 1 && query(1, 3, 1, &c) && !strcmp(c.item, "ground_1_n@1"), "second copy map is refused",
          "not refused");
    initDeleteCopyMapData();
    check(query(1, 3, 1, &c) && is_empty(&c), "released copy map answers empty", "had content");
    initDeleteCopyMapData(); /* twice is harmless */
    initNewCopyMapData(2, 2);
    initCopyMapIndexData("VMI1 1 0\n1 x\n");
    initCopyMapData("VMD1\n1:0*2\n");
    check(query(1, 1, 1, &c) && !strcmp(c.item, "x") && query(1, 2, 1, &c) && is_empty(&c), "copy map again",
          "wrong answer");
    initDeleteCopyMapData();
}

int main(void)
{
    cellv c;
    /* Before any callback is given, failures are silent but still clean. */
    initMapData("garbage");
    check(query(0, 0, 0, &c) && is_empty(&c), "no callback, no crash", "had content");
    CallbackFunc(on_log);
    good_texts();
    split_stream();
    bad_texts();
    copy_map();
    initDeleteMapData();
    printf("%d passed, %d failed\n", g_passed, g_failed);
    return g_failed ? 1 : 0;
}
