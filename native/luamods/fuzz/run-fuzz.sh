#!/bin/bash
# Fuzzes the parsers of the Lua modules in native/luamods with libFuzzer (clang -fsanitize=fuzzer,address,
# undefined), each for the given seconds, starting from the seeds beside this file. Every input runs through
# a real Lua state in lua_pcall, so only a sanitiser report or a broken round trip counts as a fault.
# Installs Debian's clang when it is missing.
#   native/luamods/fuzz/run-fuzz.sh [all|json|sproto_schema|sproto_decode|base64|hex|des] [seconds, default 60] [build-folder]
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
mods="$(dirname "$here")"
root="$(cd "$mods/../.." && pwd)"
which="${1:-all}"
seconds="${2:-60}"
out="${3:-$root/.build/fuzz-luamods}"

if ! command -v clang >/dev/null || ! ls /usr/lib/llvm-*/lib/clang/*/lib/linux/libclang_rt.fuzzer-x86_64.a >/dev/null 2>&1; then
  echo "installing clang (libFuzzer)" >&2
  if [ "$(id -u)" = 0 ]; then apt-get install -y clang libclang-rt-dev >/dev/null; else sudo apt-get install -y clang libclang-rt-dev >/dev/null; fi
fi

targets=(json sproto_schema sproto_decode base64 hex des)
[ "$which" = all ] || targets=("$which")
mkdir -p "$out"
for t in "${targets[@]}"; do
  case "$t" in
    json) n=1 ;; sproto_schema) n=2 ;; sproto_decode) n=3 ;; base64) n=4 ;; hex) n=5 ;; des) n=6 ;;
    *) echo "unknown target \"$t\" (json, sproto_schema, sproto_decode, base64, hex, des)" >&2; exit 2 ;;
  esac
  clang -std=c99 -D_DEFAULT_SOURCE -g -O1 -DFUZZ_TARGET=$n -DLUAMODS_LUA="\"$mods/lua\"" \
    -fsanitize=fuzzer,address,undefined -fno-sanitize-recover=undefined -I/usr/include/lua5.3 \
    "$here/fuzz_luamods.c" "$mods"/sproto.c "$mods"/crypt.c "$mods"/digest.c "$mods"/des.c "$mods"/rapidjson.c \
    -o "$out/fuzz_$t" -llua5.3 -lm -lpthread
  corpus="$out/corpus_$t"
  mkdir -p "$corpus"
  seeds="$here/seeds/$t"
  if [ "$t" = sproto_schema ]; then
    # the loader reads the parser's binary form: the text schemas become binary seeds in the corpus
    export VORN_FUZZ_SCHEMA_SEEDS="$seeds:$corpus"
    seeds=
  fi
  echo "fuzzing $t for ${seconds}s" >&2
  "$out/fuzz_$t" -max_total_time="$seconds" -max_len=4096 -print_final_stats=1 \
    -artifact_prefix="$out/crash_${t}_" "$corpus" ${seeds:+"$seeds"} 2>"$out/fuzz_$t.log" || {
      tail -40 "$out/fuzz_$t.log" >&2; echo "fuzzing $t found a fault" >&2; exit 1; }
  unset VORN_FUZZ_SCHEMA_SEEDS
  grep -E "stat::number_of_executed_units|cov: " "$out/fuzz_$t.log" | tail -2 >&2
done
echo "fuzzing passed: ${targets[*]}"
