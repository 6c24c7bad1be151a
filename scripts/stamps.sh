#!/usr/bin/env bash
# Stamp files for the build steps of ./run, ./test and scripts/build-content.sh: a step records the hash of its
# inputs once it has succeeded, and is skipped while the inputs hash the same and its outputs are there.
# Sourced, not run. Needs VORN_ROOT; stamps live in .build/stamps.

VORN_STAMPS="$VORN_ROOT/.build/stamps"

# The hash of the contents and names of every file under the given paths (relative to the repository root, or
# absolute), build output folders (bin/, obj/) left out. Missing paths count as empty.
vorn_hash() {
  (
    cd "$VORN_ROOT"
    existing=()
    for p in "$@"; do
      [ -e "$p" ] && existing+=("$p")
    done
    if [ "${#existing[@]}" -eq 0 ]; then
      echo none
      exit 0
    fi
    find "${existing[@]}" -type f -not -path '*/bin/*' -not -path '*/obj/*' -print0 \
      | LC_ALL=C sort -z | xargs -0 -r sha256sum | sha256sum | cut -d' ' -f1
  )
}

# True when step $1 last succeeded with inputs hashing to $2.
vorn_stamp_fresh() {
  [ -f "$VORN_STAMPS/$1" ] && [ "$(cat "$VORN_STAMPS/$1")" = "$2" ]
}

# Records that step $1 succeeded with inputs hashing to $2.
vorn_stamp() {
  mkdir -p "$VORN_STAMPS"
  printf '%s\n' "$2" > "$VORN_STAMPS/$1"
}

# Forgets step $1, so that it runs next time whatever its inputs (for a step that failed half-way).
vorn_unstamp() {
  rm -f "$VORN_STAMPS/$1"
}
