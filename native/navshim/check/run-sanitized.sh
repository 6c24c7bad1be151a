#!/bin/bash
# Builds the navigation shim with AddressSanitizer (with LeakSanitizer) and UBSan into its C check program and
# runs it. Any sanitiser report or "not ok" line fails the run. Usage: native/navshim/check/run-sanitized.sh
# [build-folder]
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
shim="$(dirname "$here")"
root="$(cd "$shim/../.." && pwd)"
out="${1:-$root/.build/sanitized-navshim}"
mkdir -p "$out"

flags=(-g -O1 -fno-omit-frame-pointer -fsanitize=address,undefined -fno-sanitize-recover=undefined -Wall -Wextra -Werror)
g++ -std=c++17 "${flags[@]}" -I/usr/include/recastnavigation -c "$shim/navshim.cpp" -o "$out/navshim.o"
g++ -std=c++17 "${flags[@]}" -I/usr/include/recastnavigation -c "$shim/navbuild.cpp" -o "$out/navbuild.o"
gcc -std=c99 "${flags[@]}" -c "$here/navshim_check.c" -o "$out/navshim_check.o"
g++ "${flags[@]}" "$out/navshim_check.o" "$out/navshim.o" "$out/navbuild.o" -o "$out/navshim_check" \
  -lDetourCrowd -lDetour -lRecast -lm

log="$out/run.log"
status=0
ASAN_OPTIONS=detect_leaks=1:abort_on_error=0 UBSAN_OPTIONS=print_stacktrace=1 "$out/navshim_check" >"$log" 2>&1 || status=$?
if [ $status -ne 0 ] || grep -aq "^not ok" "$log" || grep -aq "runtime error\|Sanitizer" "$log"; then
  grep -av "^ok " "$log" >&2 || true
  echo "sanitized navigation shim checks failed (exit $status)" >&2
  exit 1
fi
echo "sanitized navigation shim checks passed: $(grep -ac '^ok ' "$log") checks"
