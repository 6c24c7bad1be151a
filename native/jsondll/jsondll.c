/* The map library: two maps (the world and one copy map), each a grid of cells holding three small indices
 * into name tables. The text formats are described in README.md beside this file. Every loading call either
 * applies its whole text or changes nothing: it validates first, logs what was wrong, and only then writes. */
#include "jsondll.h"

#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

/* Larger maps would be a mistake in the data, not a map: 4096 x 4096 cells are already 100 MB. */
#define MAX_SIDE 4096
/* A table holds at most 65535 names: cells keep an index plus one in 16 bits, so that a zeroed cell means
 * "nothing" and the pages calloc has not handed out yet stay free until a row is written. */
#define MAX_ENTRIES 65535u
/* A split stream keeps at most this much of an unfinished line between two pieces. */
#define MAX_CARRY (1u << 20)

typedef struct {
    int16_t type;
    char name[JSONDLL_TEXT_BYTES];
} entry;

typedef struct {
    uint32_t count;
    entry *entries;
} table;

typedef struct {
    uint16_t item, ground, effect;
} cell;

typedef struct {
    const char *label; /* "map" or "copy map", for messages */
    int live;
    int rows, columns;
    cell *cells;
    table items, grounds, effects;
    /* The split stream: the sequence number the next piece must carry (0: no stream open) and the unfinished
     * line the last piece ended with. */
    int next_seq;
    int header_pending; /* the stream's first line, "VMD1", has not ended yet */
    char *carry;
    size_t carry_len;
    /* One row decoded before it is written, so that a bad line never leaves half a row behind. */
    cell *row;
} map;

static map g_world = {"map", 0, 0, 0, NULL, {0, NULL}, {0, NULL}, {0, NULL}, 0, 0, NULL, 0, NULL};
static map g_copy = {"copy map", 0, 0, 0, NULL, {0, NULL}, {0, NULL}, {0, NULL}, 0, 0, NULL, 0, NULL};
static jsondll_log_fn g_log;

static void say(const char *format, ...)
{
    char text[512];
    va_list args;
    if (!g_log)
        return;
    va_start(args, format);
    vsnprintf(text, sizeof text, format, args);
    va_end(args);
    g_log(text);
}

/* ---- reading text ------------------------------------------------------------------------------------ */

typedef struct {
    const char *p, *end;
    unsigned line;
    const char *what; /* the calling function, for messages */
    char error[200];
} reader;

static int fail(reader *r, const char *format, ...)
{
    va_list args;
    if (r->error[0])
        return 0;
    va_start(args, format);
    vsnprintf(r->error, sizeof r->error, format, args);
    va_end(args);
    return 0;
}

static void reader_open(reader *r, const char *what, const char *p, const char *end)
{
    r->p = p;
    r->end = end;
    r->line = 1;
    r->what = what;
    r->error[0] = 0;
}

/* An unsigned decimal of at most `max`; no sign, no leading "+", at least one digit. */
static int read_uint(reader *r, uint32_t max, uint32_t *out, const char *field)
{
    uint64_t v = 0;
    const char *start = r->p;
    while (r->p < r->end && *r->p >= '0' && *r->p <= '9') {
        v = v * 10 + (uint64_t)(*r->p - '0');
        if (v > max)
            return fail(r, "line %u: %s is larger than %u", r->line, field, max);
        r->p++;
    }
    if (r->p == start)
        return fail(r, "line %u: %s expected", r->line, field);
    *out = (uint32_t)v;
    return 1;
}

static int read_int16(reader *r, int16_t *out, const char *field)
{
    uint32_t v = 0;
    int negative = r->p < r->end && *r->p == '-';
    if (negative)
        r->p++;
    if (!read_uint(r, negative ? 32768u : 32767u, &v, field))
        return 0;
    *out = (int16_t)(negative ? -(int32_t)v : (int32_t)v);
    return 1;
}

static int expect(reader *r, char c, const char *what)
{
    if (r->p < r->end && *r->p == c) {
        r->p++;
        if (c == '\n')
            r->line++;
        return 1;
    }
    return fail(r, "line %u: %s expected", r->line, what);
}

static int at_end(const reader *r) { return r->p >= r->end; }

/* A name: 1 to 29 bytes, none of them a space or a control byte, copied NUL-padded into its slot. */
static int read_name(reader *r, char slot[JSONDLL_TEXT_BYTES])
{
    const char *start = r->p;
    while (r->p < r->end && (unsigned char)*r->p > ' ' && *r->p != 0x7f)
        r->p++;
    size_t n = (size_t)(r->p - start);
    if (n == 0)
        return fail(r, "line %u: name expected", r->line);
    if (n >= JSONDLL_TEXT_BYTES)
        return fail(r, "line %u: name longer than %d bytes", r->line, JSONDLL_TEXT_BYTES - 1);
    memset(slot, 0, JSONDLL_TEXT_BYTES);
    memcpy(slot, start, n);
    return 1;
}

static int read_magic(reader *r, const char *magic)
{
    size_t n = strlen(magic);
    if ((size_t)(r->end - r->p) < n || memcmp(r->p, magic, n) != 0)
        return fail(r, "line 1: \"%s\" expected at the start", magic);
    r->p += n;
    return 1;
}

static int text_given(const char *what, const char *s)
{
    if (s)
        return 1;
    say("%s: no text given (null)", what);
    return 0;
}

static int map_ready(const char *what, const map *m)
{
    if (m->live)
        return 1;
    say("%s: the %s is not sized yet (%s first); text ignored", what, m->label,
        m == &g_world ? "initMap" : "initNewCopyMapData");
    return 0;
}

/* ---- name tables ------------------------------------------------------------------------------------- */

static int read_entries(reader *r, table *t, uint32_t count, int typed)
{
    t->count = 0;
    /* A name line is at least "0 a\n" (or "a\n" untyped): a count the text cannot hold allocates nothing. */
    if ((uint64_t)count * (typed ? 4u : 2u) > (uint64_t)(r->end - r->p))
        return fail(r, "line %u: %u names announced, the text is too short for them", r->line, count);
    t->entries = count ? calloc(count, sizeof(entry)) : NULL;
    if (count && !t->entries)
        return fail(r, "out of memory for %u names", count);
    for (uint32_t i = 0; i < count; i++) {
        entry *e = &t->entries[i];
        if (at_end(r))
            return fail(r, "line %u: the text ends after %u of %u names", r->line, i, count);
        if (typed) {
            if (!read_int16(r, &e->type, "type") || !expect(r, ' ', "space after the type"))
                return 0;
        } else {
            e->type = 0;
        }
        if (!read_name(r, e->name) || !expect(r, '\n', "end of line after the name"))
            return 0;
        t->count = i + 1;
    }
    return 1;
}

static void table_free(table *t)
{
    free(t->entries);
    t->entries = NULL;
    t->count = 0;
}

static void load_index(const char *what, map *m, const char *s)
{
    reader r;
    uint32_t items = 0, grounds = 0;
    table ni = {0, NULL}, ng = {0, NULL};
    if (!text_given(what, s) || !map_ready(what, m))
        return;
    reader_open(&r, what, s, s + strlen(s));
    int ok = read_magic(&r, "VMI1 ") && read_uint(&r, MAX_ENTRIES, &items, "item count") &&
             expect(&r, ' ', "space after the item count") &&
             read_uint(&r, MAX_ENTRIES, &grounds, "ground count") && expect(&r, '\n', "end of the first line") &&
             read_entries(&r, &ni, items, 1) && read_entries(&r, &ng, grounds, 1);
    if (ok && !at_end(&r))
        ok = fail(&r, "line %u: text after the last name", r.line);
    if (!ok) {
        table_free(&ni);
        table_free(&ng);
        say("%s: %s; the %s's names are left as they were", what, r.error, m->label);
        return;
    }
    table_free(&m->items);
    table_free(&m->grounds);
    m->items = ni;
    m->grounds = ng;
}

static void load_effect_index(const char *what, map *m, const char *s)
{
    reader r;
    uint32_t count = 0;
    table nt = {0, NULL};
    if (!text_given(what, s) || !map_ready(what, m))
        return;
    reader_open(&r, what, s, s + strlen(s));
    int ok = read_magic(&r, "VMX1 ") && read_uint(&r, MAX_ENTRIES, &count, "effect count") &&
             expect(&r, '\n', "end of the first line") && read_entries(&r, &nt, count, 0);
    if (ok && !at_end(&r))
        ok = fail(&r, "line %u: text after the last name", r.line);
    if (!ok) {
        table_free(&nt);
        say("%s: %s; the %s's effect names are left as they were", what, r.error, m->label);
        return;
    }
    table_free(&m->effects);
    m->effects = nt;
}

/* ---- effect cells ------------------------------------------------------------------------------------ */

/* "VME1 <count>\n" then count lines "<x> <y> <effect>\n". Read twice: once to check, once to write. */
static int effect_pass(reader *r, map *m, int write)
{
    uint32_t count = 0;
    if (!read_magic(r, "VME1 ") || !read_uint(r, 0xffffffffu, &count, "cell count") ||
        !expect(r, '\n', "end of the first line"))
        return 0;
    if (count > (uint32_t)m->rows * (uint32_t)m->columns)
        return fail(r, "line 1: %u effect cells on a map of %d x %d", count, m->rows, m->columns);
    if (write)
        for (size_t i = 0, n = (size_t)m->rows * (size_t)m->columns; i < n; i++)
            m->cells[i].effect = 0;
    for (uint32_t i = 0; i < count; i++) {
        uint32_t x = 0, y = 0, e = 0;
        if (at_end(r))
            return fail(r, "line %u: the text ends after %u of %u cells", r->line, i, count);
        if (!read_uint(r, (uint32_t)m->columns - 1, &x, "x") || !expect(r, ' ', "space after x") ||
            !read_uint(r, (uint32_t)m->rows - 1, &y, "y") || !expect(r, ' ', "space after y") ||
            !read_uint(r, MAX_ENTRIES - 1, &e, "effect") || !expect(r, '\n', "end of line"))
            return 0;
        if (write)
            m->cells[(size_t)y * (size_t)m->columns + x].effect = (uint16_t)(e + 1);
    }
    if (!at_end(r))
        return fail(r, "line %u: text after the last cell", r->line);
    return 1;
}

static void load_effects(const char *what, map *m, const char *s)
{
    reader r;
    if (!text_given(what, s) || !map_ready(what, m))
        return;
    const char *end = s + strlen(s);
    reader_open(&r, what, s, end);
    if (!effect_pass(&r, m, 0)) {
        say("%s: %s; the %s's effects are left as they were", what, r.error, m->label);
        return;
    }
    reader_open(&r, what, s, end);
    effect_pass(&r, m, 1);
}

/* ---- item and ground cells --------------------------------------------------------------------------- */

/* One row line without its newline: "<y>:<run> <run> ...", a run being "<item>[/<ground>][*<count>]" with
 * "-" for no item. The runs must cover the row exactly. Decoded into m->row; written only when `write`. */
static int row_line(reader *r, map *m, int write)
{
    uint32_t y = 0, filled = 0, columns = (uint32_t)m->columns;
    if (!read_uint(r, (uint32_t)m->rows - 1, &y, "row number") || !expect(r, ':', "\":\" after the row number"))
        return 0;
    for (;;) {
        uint32_t item = 0, ground = 0, count = 1;
        if (r->p < r->end && *r->p == '-') {
            r->p++;
        } else {
            if (!read_uint(r, MAX_ENTRIES - 1, &item, "item index"))
                return 0;
            item++;
        }
        if (r->p < r->end && *r->p == '/') {
            r->p++;
            if (!read_uint(r, MAX_ENTRIES - 1, &ground, "ground index"))
                return 0;
            ground++;
        }
        if (r->p < r->end && *r->p == '*') {
            r->p++;
            if (!read_uint(r, columns, &count, "run length"))
                return 0;
            if (count == 0)
                return fail(r, "line %u: a run of no cells", r->line);
        }
        if (count > columns - filled)
            return fail(r, "line %u: row %u runs past its %u columns", r->line, y, columns);
        for (uint32_t i = 0; i < count; i++) {
            m->row[filled + i].item = (uint16_t)item;
            m->row[filled + i].ground = (uint16_t)ground;
        }
        filled += count;
        if (r->p < r->end && *r->p == ' ') {
            r->p++;
            continue;
        }
        break;
    }
    if (!at_end(r))
        return fail(r, "line %u: unexpected byte 0x%02x in row %u", r->line, (unsigned char)*r->p, y);
    if (filled != columns)
        return fail(r, "line %u: row %u covers %u of its %u columns", r->line, y, filled, columns);
    if (write) {
        /* the effect layer is loaded on its own and stays */
        cell *dst = &m->cells[(size_t)y * columns];
        for (uint32_t i = 0; i < columns; i++) {
            dst[i].item = m->row[i].item;
            dst[i].ground = m->row[i].ground;
        }
    }
    return 1;
}

/* The lines of [p, end): the first may be the header, every other one a row. Lines end in "\n"; the last
 * one may end with the range instead. When `closed` the range itself ends where a newline was, so it holds at
 * least one line, even an empty one (which is refused like any other empty line). */
static int lines_pass(reader *r, map *m, const char *p, const char *end, int closed, int header_first, int write)
{
    unsigned line = r->line;
    for (;;) {
        if (p >= end && !closed)
            break;
        const char *nl = p < end ? memchr(p, '\n', (size_t)(end - p)) : NULL;
        const char *stop = nl ? nl : end;
        reader one;
        reader_open(&one, r->what, p, stop);
        one.line = line;
        int ok;
        if (header_first) {
            ok = read_magic(&one, "VMD1") && (at_end(&one) || fail(&one, "line %u: text after \"VMD1\"", line));
            header_first = 0;
        } else {
            ok = row_line(&one, m, write);
        }
        if (!ok) {
            memcpy(r->error, one.error, sizeof r->error);
            return 0;
        }
        line++;
        if (!nl)
            break;
        p = nl + 1;
    }
    if (header_first)
        return fail(r, "line 1: \"VMD1\" expected at the start");
    r->line = line;
    return 1;
}

static int ensure_row(map *m)
{
    if (!m->row)
        m->row = malloc((size_t)m->columns * sizeof(cell));
    return m->row != NULL;
}

static void load_chunk(const char *what, map *m, const char *s)
{
    reader r;
    if (!text_given(what, s) || !map_ready(what, m))
        return;
    if (!ensure_row(m)) {
        say("%s: out of memory", what);
        return;
    }
    const char *end = s + strlen(s);
    reader_open(&r, what, s, end);
    if (!lines_pass(&r, m, s, end, 0, 1, 0)) {
        say("%s: %s; the %s is left as it was", what, r.error, m->label);
        return;
    }
    reader_open(&r, what, s, end);
    lines_pass(&r, m, s, end, 0, 1, 1);
}

/* A split stream is one chunk text cut into pieces at any byte. Piece 1 opens it (and drops whatever an
 * earlier stream left unfinished); piece n must follow piece n - 1. The unfinished last line of a piece waits
 * in `carry` for the next one. A piece that fails changes nothing, not even the stream's position. */
static void load_piece(const char *what, map *m, const char *s, int seq)
{
    if (!text_given(what, s) || !map_ready(what, m))
        return;
    if (seq < 1 || (seq != 1 && seq != m->next_seq)) {
        if (m->next_seq)
            say("%s: piece %d does not follow piece %d; ignored", what, seq, m->next_seq - 1);
        else
            say("%s: piece %d without piece 1 before it; ignored", what, seq);
        return;
    }
    if (!ensure_row(m)) {
        say("%s: out of memory", what);
        return;
    }
    int opening = seq == 1;
    const char *carry = opening ? "" : (m->carry ? m->carry : "");
    size_t carry_len = opening ? 0 : m->carry_len;
    const char *end = s + strlen(s);
    const char *nl = memchr(s, '\n', (size_t)(end - s));
    const char *last_nl = NULL;
    for (const char *q = end; q > s; q--)
        if (q[-1] == '\n') {
            last_nl = q - 1;
            break;
        }

    /* The line that spans the carry and this piece, joined; the rest of the piece is read in place. */
    char *joined = NULL;
    size_t joined_len = 0;
    const char *rest = s, *rest_end = s;
    size_t tail_len;
    if (nl) {
        joined_len = carry_len + (size_t)(nl - s);
        rest = nl + 1;
        rest_end = last_nl + 1;
        tail_len = (size_t)(end - rest_end);
    } else {
        tail_len = carry_len + (size_t)(end - s);
    }
    if (tail_len > MAX_CARRY || joined_len > MAX_CARRY) {
        say("%s: piece %d leaves a line longer than %u bytes; ignored", what, seq, MAX_CARRY);
        return;
    }
    if (nl) {
        joined = malloc(joined_len + 1);
        if (!joined) {
            say("%s: out of memory", what);
            return;
        }
        memcpy(joined, carry, carry_len);
        memcpy(joined + carry_len, s, (size_t)(nl - s));
        joined[joined_len] = 0;
    }
    for (int write = 0; write <= 1; write++) {
        reader r;
        reader_open(&r, what, s, end);
        int ok = 1, header = opening || m->header_pending;
        if (joined) {
            ok = lines_pass(&r, m, joined, joined + joined_len, 1, header, write);
            header = 0;
        }
        if (ok && rest < rest_end)
            ok = lines_pass(&r, m, rest, rest_end - 1, 1, header, write);
        if (!ok) {
            say("%s: piece %d: %s; the %s is left as it was", what, seq, r.error, m->label);
            free(joined);
            return;
        }
    }
    free(joined);

    /* Keep what is unfinished for the next piece. */
    char *next = NULL;
    if (tail_len) {
        next = malloc(tail_len);
        if (!next) {
            say("%s: out of memory", what);
            return;
        }
        if (nl) {
            memcpy(next, rest_end, tail_len);
        } else {
            memcpy(next, carry, carry_len);
            memcpy(next + carry_len, s, (size_t)(end - s));
        }
    }
    free(m->carry);
    m->carry = next;
    m->carry_len = tail_len;
    m->next_seq = seq + 1;
    m->header_pending = (opening || m->header_pending) && !nl;
}

/* ---- maps -------------------------------------------------------------------------------------------- */

static void map_drop(map *m)
{
    free(m->cells);
    free(m->row);
    free(m->carry);
    table_free(&m->items);
    table_free(&m->grounds);
    table_free(&m->effects);
    m->cells = NULL;
    m->row = NULL;
    m->carry = NULL;
    m->carry_len = 0;
    m->next_seq = 0;
    m->header_pending = 0;
    m->rows = m->columns = 0;
    m->live = 0;
}

static void map_size(const char *what, map *m, int rows, int columns)
{
    if (m->live) {
        say("%s: the %s is already sized %d x %d; %d x %d ignored", what, m->label, m->rows, m->columns, rows,
            columns);
        return;
    }
    if (rows < 1 || columns < 1 || rows > MAX_SIDE || columns > MAX_SIDE) {
        say("%s: %d x %d is not a map size (1 to %d each way)", what, rows, columns, MAX_SIDE);
        return;
    }
    m->cells = calloc((size_t)rows * (size_t)columns, sizeof(cell));
    if (!m->cells) {
        say("%s: out of memory for %d x %d cells", what, rows, columns);
        return;
    }
    m->rows = rows;
    m->columns = columns;
    m->live = 1;
}

static void put_int16(unsigned char *at, int16_t v)
{
    uint16_t u = (uint16_t)v;
    at[0] = (unsigned char)(u & 0xff);
    at[1] = (unsigned char)(u >> 8);
}

static const char s_empty[JSONDLL_TEXT_BYTES];

static void answer(const char *what, const map *m, void *block, int x, int y)
{
    unsigned char *out = block;
    int16_t item_type = -1, ground_type = -1;
    const char *item_name = s_empty, *ground_name = s_empty, *effect_name = s_empty;
    if (!out) {
        say("%s: no answer block given (null)", what);
        return;
    }
    if (m->live && x >= 0 && y >= 0 && x < m->columns && y < m->rows) {
        const cell *c = &m->cells[(size_t)y * (size_t)m->columns + (size_t)x];
        /* An index beyond its table (names loaded after the cells, or not at all) reads as nothing. */
        if (c->item && c->item <= m->items.count) {
            item_type = m->items.entries[c->item - 1].type;
            item_name = m->items.entries[c->item - 1].name;
        }
        if (c->ground && c->ground <= m->grounds.count) {
            ground_type = m->grounds.entries[c->ground - 1].type;
            ground_name = m->grounds.entries[c->ground - 1].name;
        }
        if (c->effect && c->effect <= m->effects.count)
            effect_name = m->effects.entries[c->effect - 1].name;
    }
    put_int16(out, item_type);
    memcpy(out + 2, item_name, JSONDLL_TEXT_BYTES);
    put_int16(out + 32, ground_type);
    memcpy(out + 34, ground_name, JSONDLL_TEXT_BYTES);
    memcpy(out + 64, effect_name, JSONDLL_TEXT_BYTES);
}

/* ---- the interface ----------------------------------------------------------------------------------- */

void initMap(int rows, int columns) { map_size("initMap", &g_world, rows, columns); }
void initDeleteMapData(void) { map_drop(&g_world); }
void initMapData(const char *s) { load_chunk("initMapData", &g_world, s); }
void initMapDataByStr(const char *s, int seq) { load_piece("initMapDataByStr", &g_world, s, seq); }
void initMapIndexData(const char *s) { load_index("initMapIndexData", &g_world, s); }
void initMapEffectData(const char *s) { load_effects("initMapEffectData", &g_world, s); }
void initMapEffectIndexData(const char *s) { load_effect_index("initMapEffectIndexData", &g_world, s); }
void getMapItemInfo(void *block, int x, int y) { answer("getMapItemInfo", &g_world, block, x, y); }

void initNewCopyMapData(int rows, int columns) { map_size("initNewCopyMapData", &g_copy, rows, columns); }
void initDeleteCopyMapData(void) { map_drop(&g_copy); }
void initCopyMapData(const char *s) { load_chunk("initCopyMapData", &g_copy, s); }
void initCopyMapIndexData(const char *s) { load_index("initCopyMapIndexData", &g_copy, s); }
void initCopyMapEffectData(const char *s) { load_effects("initCopyMapEffectData", &g_copy, s); }
void initCopyMapEffectIndexData(const char *s) { load_effect_index("initCopyMapEffectIndexData", &g_copy, s); }
void getCopyMapItemInfo(void *block, int x, int y) { answer("getCopyMapItemInfo", &g_copy, block, x, y); }

void CallbackFunc(jsondll_log_fn log) { g_log = log; }
