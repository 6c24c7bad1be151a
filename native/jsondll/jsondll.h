/* The map library's C interface as the shell calls it: every function returns nothing, strings are
 * NUL-terminated UTF-8 copies owned by the caller (the library copies what it keeps), and a cell query fills
 * the whole 94-byte answer block on every call. All functions belong to the main thread. */
#ifndef JSONDLL_H
#define JSONDLL_H

#include <stdint.h>

#if defined(_WIN32)
#define JSONDLL_API __declspec(dllexport)
#define JSONDLL_CALL __cdecl
#else
#define JSONDLL_API __attribute__((visibility("default")))
#define JSONDLL_CALL
#endif

#ifdef __cplusplus
extern "C" {
#endif

/* Size of the answer block and of each text field in it (29 bytes of text and the NUL). */
#define JSONDLL_ANSWER_BYTES 94
#define JSONDLL_TEXT_BYTES 30

typedef void (JSONDLL_CALL *jsondll_log_fn)(const char *message);

JSONDLL_API void JSONDLL_CALL initMap(int rows, int columns);
JSONDLL_API void JSONDLL_CALL initDeleteMapData(void);
JSONDLL_API void JSONDLL_CALL initMapData(const char *s);
JSONDLL_API void JSONDLL_CALL initMapDataByStr(const char *s, int seq);
JSONDLL_API void JSONDLL_CALL initMapIndexData(const char *s);
JSONDLL_API void JSONDLL_CALL initMapEffectData(const char *s);
JSONDLL_API void JSONDLL_CALL initMapEffectIndexData(const char *s);
JSONDLL_API void JSONDLL_CALL getMapItemInfo(void *answer, int x, int y);

JSONDLL_API void JSONDLL_CALL initNewCopyMapData(int rows, int columns);
JSONDLL_API void JSONDLL_CALL initDeleteCopyMapData(void);
JSONDLL_API void JSONDLL_CALL initCopyMapData(const char *s);
JSONDLL_API void JSONDLL_CALL initCopyMapIndexData(const char *s);
JSONDLL_API void JSONDLL_CALL initCopyMapEffectData(const char *s);
JSONDLL_API void JSONDLL_CALL initCopyMapEffectIndexData(const char *s);
JSONDLL_API void JSONDLL_CALL getCopyMapItemInfo(void *answer, int x, int y);

JSONDLL_API void JSONDLL_CALL CallbackFunc(jsondll_log_fn log);

#ifdef __cplusplus
}
#endif

#endif
