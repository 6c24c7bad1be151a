#!/bin/bash
# Builds the modules of native/luamods with AddressSanitizer (with LeakSanitizer) and UBSan into a bare Lua
# host and runs the module test scripts of tests/Lua.Tests/lua in it. Any sanitiser report, Lua error or
# "not ok" line fails the run. Usage: native/luamods/check/run-sanitized.sh [build-folder] [script.lua...]
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
mods="$(dirname "$here")"
root="$(cd "$mods/../.." && pwd)"
scripts="$root/tests/Lua.Tests/lua"
out="${1:-$root/.build/sanitized}"
shift || true

mkdir -p "$out"
gcc -std=c99 -g -O1 -fno-omit-frame-pointer -fsanitize=address,undefined -fno-sanitize-recover=undefined \
  -Wall -Wextra -Werror -I/usr/include/lua5.3 \
  "$here/sanitized_host.c" "$mods"/sproto.c "$mods"/crypt.c "$mods"/digest.c "$mods"/des.c "$mods"/rapidjson.c \
  -o "$out/sanitized_host" -llua5.3 -lm -lpthread

if [ $# -eq 0 ]; then
  set -- "$scripts"/crypt_test.lua "$scripts"/sproto_test.lua "$scripts"/rapidjson_test.lua
fi

log="$out/run.log"
cd "$scripts"
status=0
ASAN_OPTIONS=detect_leaks=1:abort_on_error=0 UBSAN_OPTIONS=print_stacktrace=1 \
  "$out/sanitized_host" "$scripts/?.lua;$mods/lua/?.lua" "$@" >"$log" 2>&1 || status=$?
if [ $status -ne 0 ] || grep -aq "^not ok" "$log"; then
  grep -av "^ok " "$log" >&2 || true
  echo "sanitized module tests failed (exit $status)" >&2
  exit 1
fi
echo "sanitized module tests passed: $(grep -ac '^ok ' "$log") checks"
