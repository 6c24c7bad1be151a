#!/bin/bash
# Builds the map library and its checks with AddressSanitizer (with LeakSanitizer) and UBSan and runs them.
# Any sanitiser report or "not ok" line fails the run. Usage: native/jsondll/check/run-sanitized.sh [build-folder]
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
lib="$(dirname "$here")"
root="$(cd "$lib/../.." && pwd)"
out="${1:-$root/.build/sanitized-jsondll}"

mkdir -p "$out"
gcc -std=c99 -g -O1 -fno-omit-frame-pointer -fsanitize=address,undefined -fno-sanitize-recover=undefined \
  -Wall -Wextra -Werror "$here/jsondll_test.c" "$lib/jsondll.c" -o "$out/jsondll_test"

log="$out/run.log"
status=0
ASAN_OPTIONS=detect_leaks=1:abort_on_error=0 UBSAN_OPTIONS=print_stacktrace=1 \
  "$out/jsondll_test" >"$log" 2>&1 || status=$?
if [ $status -ne 0 ] || grep -aq "^not ok" "$log"; then
  grep -av "^ok " "$log" >&2 || true
  echo "sanitized map library checks failed (exit $status)" >&2
  exit 1
fi
echo "sanitized map library checks passed: $(grep -ac '^ok ' "$log") checks"
