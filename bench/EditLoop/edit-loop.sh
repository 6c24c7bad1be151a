#!/usr/bin/env bash
# The edit loop of ./run, timed: the game started straight from its build (the reference: no set-up at all),
# ./run with nothing changed, and ./run after an edit of one Lua script of the demo content (the edit is made to
# content/bundles/src/main.lua and undone at the end). Each ./run must end with the game in the scene "Loading",
# and after the edit with the edited script's line in its log. Prints each time and its ratio to the reference.
# Runs headless (the same start-up as the window, nothing drawn). Usage: bench/EditLoop/edit-loop.sh [rounds]
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
rounds="${1:-3}"
data="$(mktemp -d)"
script="$root/content/bundles/src/main.lua"
saved="$(mktemp)"
cp "$script" "$saved"
trap 'cp "$saved" "$script"; rm -rf "$data" "$saved"' EXIT

game_args=(--headless --until-scene Loading --data-dir "$data")
now() { date +%s.%N; }
seconds() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", b - a }'; }

# run_timed EXPECTED COMMAND...: runs the command, checks that its output holds EXPECTED, prints the seconds.
run_timed() {
  local expected="$1" start end log
  shift
  log="$(mktemp)"
  start="$(now)"
  "$@" >"$log" 2>&1 || { cat "$log" >&2; exit 1; }
  end="$(now)"
  if ! grep -qF -- "$expected" "$log"; then
    echo "expected '$expected' in the output of $*:" >&2
    cat "$log" >&2
    exit 1
  fi
  rm -f "$log"
  seconds "$start" "$end"
}

# Warm-up: builds whatever is stale and leaves the downloaded update in place.
"$root/run" "${game_args[@]}" >/dev/null 2>&1

reference=0 unchanged=0 edited=0
for i in $(seq 1 "$rounds"); do
  r="$(run_timed "Finished loading scene Loading" dotnet "$root/.build/app/vorn.dll" --package-dir "$root/.build/package" \
      --serve "$root/.build/serve" "${game_args[@]}")"
  u="$(run_timed "Finished loading scene Loading" "$root/run" "${game_args[@]}")"
  marker="edit-loop round $i $$"
  sed -i "s/CS.Log.Info(\"Lua main: screen ready.*\" \.\. version.text/CS.Log.Info(\"Lua main: screen ready ($marker), script \" .. version.text/" "$script"
  e="$(run_timed "Lua main: screen ready ($marker)" "$root/run" "${game_args[@]}")"
  printf 'round %d: game alone %ss, ./run unchanged %ss, ./run after a Lua edit %ss\n' "$i" "$r" "$u" "$e"
  reference="$(awk -v a="$reference" -v b="$r" 'BEGIN { print a + b }')"
  unchanged="$(awk -v a="$unchanged" -v b="$u" 'BEGIN { print a + b }')"
  edited="$(awk -v a="$edited" -v b="$e" 'BEGIN { print a + b }')"
done
awk -v r="$reference" -v u="$unchanged" -v e="$edited" -v n="$rounds" 'BEGIN {
  printf "mean: game alone %.2fs; ./run unchanged %.2fs (set-up %.2fs, ratio %.2f); ./run after a Lua edit %.2fs (ratio %.2f)\n",
    r / n, u / n, (u - r) / n, u / r, e / n, e / r }'
