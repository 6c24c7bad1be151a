#!/bin/bash
# Fuzzes the navigation shim's tile-data check with libFuzzer (clang -fsanitize=fuzzer,address,undefined) for
# the given seconds. Installs Debian's clang when it is missing.
#   native/navshim/fuzz/run-fuzz.sh [seconds, default 60] [build-folder]
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
shim="$(dirname "$here")"
root="$(cd "$shim/../.." && pwd)"
seconds="${1:-60}"
out="${2:-$root/.build/fuzz-navshim}"

if ! command -v clang++ >/dev/null || ! ls /usr/lib/llvm-*/lib/clang/*/lib/linux/libclang_rt.fuzzer-x86_64.a >/dev/null 2>&1; then
  echo "installing clang (libFuzzer)" >&2
  if [ "$(id -u)" = 0 ]; then apt-get install -y clang libclang-rt-dev >/dev/null; else sudo apt-get install -y clang libclang-rt-dev >/dev/null; fi
fi
mkdir -p "$out/corpus"
clang++ -std=c++17 -g -O1 -fsanitize=fuzzer,address,undefined -fno-sanitize-recover=undefined \
  -I/usr/include/recastnavigation "$here/fuzz_navshim.cpp" "$shim/navshim.cpp" "$shim/navbuild.cpp" \
  -o "$out/fuzz_navshim" -lDetourCrowd -lDetour -lRecast
"$out/fuzz_navshim" -max_total_time="$seconds" -max_len=65536 "$out/corpus"
