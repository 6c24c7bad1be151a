#!/bin/bash
# Fuzzes the map library's text formats with libFuzzer (clang -fsanitize=fuzzer,address,undefined), each for
# the given seconds, starting from the seeds beside this file. Installs Debian's clang when it is missing.
#   native/jsondll/fuzz/run-fuzz.sh [all|index|effect_index|effects|chunk|split] [seconds, default 60] [build-folder]
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
lib="$(dirname "$here")"
root="$(cd "$lib/../.." && pwd)"
which="${1:-all}"
seconds="${2:-60}"
out="${3:-$root/.build/fuzz-jsondll}"

if ! command -v clang >/dev/null || ! ls /usr/lib/llvm-*/lib/clang/*/lib/linux/libclang_rt.fuzzer-x86_64.a >/dev/null 2>&1; then
  echo "installing clang (libFuzzer)" >&2
  if [ "$(id -u)" = 0 ]; then apt-get install -y clang libclang-rt-dev >/dev/null; else sudo apt-get install -y clang libclang-rt-dev >/dev/null; fi
fi

formats=(index effect_index effects chunk split)
[ "$which" = all ] || formats=("$which")
mkdir -p "$out"
for f in "${formats[@]}"; do
  case "$f" in
    index) n=1 ;; effect_index) n=2 ;; effects) n=3 ;; chunk) n=4 ;; split) n=5 ;;
    *) echo "unknown format \"$f\" (index, effect_index, effects, chunk, split)" >&2; exit 2 ;;
  esac
  clang -g -O1 -DFUZZ_FORMAT=$n -fsanitize=fuzzer,address,undefined -fno-sanitize-recover=undefined \
    "$here/fuzz_map.c" "$lib/jsondll.c" -o "$out/fuzz_$f"
  corpus="$out/corpus_$f"
  mkdir -p "$corpus"
  echo "fuzzing $f for ${seconds}s" >&2
  "$out/fuzz_$f" -max_total_time="$seconds" -max_len=4096 -print_final_stats=1 \
    -artifact_prefix="$out/crash_${f}_" "$corpus" "$here/seeds/$f" 2>"$out/fuzz_$f.log" || {
      tail -40 "$out/fuzz_$f.log" >&2; echo "fuzzing $f found a fault" >&2; exit 1; }
  grep -E "stat::number_of_executed_units|cov: " "$out/fuzz_$f.log" | tail -2 >&2
done
echo "fuzzing passed: ${formats[*]}"
