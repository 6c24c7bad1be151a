#!/usr/bin/env bash
# Takes the README's pictures of a whole session: plays tests/App.Tests/Playthrough/playthrough.timeline in a
# 1280 x 720 window under Xvfb (the Release build, the built demo content) and writes each of its "shot" steps to
# docs/NAME.png (or into the folder given as the first argument). The pictures replace the old ones only when the
# run played as the timeline expects (and a play-*.png the timeline no longer takes is removed); otherwise the
# test's report says which step or log line went wrong. scripts/screenshots.sh calls this after its own pictures.
set -euo pipefail
source "$(dirname "$0")/setup.sh"
vorn_setup
out="$(mkdir -p "${1:-$VORN_ROOT/docs}" && cd "${1:-$VORN_ROOT/docs}" && pwd)"
say() { printf '[shots] %s\n' "$*" >&2; }

if [ ! -x /usr/bin/Xvfb ]; then
  say "Xvfb is missing: install the Debian package xvfb (the set-up does)"
  exit 1
fi
"$VORN_ROOT/scripts/build-content.sh" "$VORN_ROOT/.build"

shots="$(mktemp -d "${TMPDIR:-/tmp}/vorn-shots-XXXXXX")"
trap 'rm -rf "$shots"' EXIT
say "Playing the timeline in a window"
VORN_PLAYTHROUGH_SHOTS="$shots" dotnet test "$VORN_ROOT/tests/App.Tests/App.Tests.csproj" --no-restore -c Release \
  --filter "FullyQualifiedName=Vorn.App.Tests.Playthrough.PlaythroughTests.Playthrough_in_a_window_takes_its_pictures" \
  --logger "console;verbosity=minimal"

# The names the timeline asks for; every one must have been taken.
mapfile -t names < <(sed -n 's/^[0-9][0-9.\/]*[[:space:]]\{1,\}shot[[:space:]]\{1,\}\([a-z0-9-]\{1,\}\).*/\1/p' \
  "$VORN_ROOT/tests/App.Tests/Playthrough/playthrough.timeline")
if [ "${#names[@]}" -eq 0 ]; then
  say "the timeline asks for no pictures"
  exit 1
fi
for name in "${names[@]}"; do
  if [ ! -f "$shots/$name.png" ]; then
    say "no picture $name.png was taken (was the window test skipped?)"
    exit 1
  fi
done
for name in "${names[@]}"; do
  cp "$shots/$name.png" "$out/$name.png"
  say "$out/$name.png"
done
# A picture the timeline no longer takes would stay behind as a stale one.
for file in "$out"/play-*.png; do
  [ -e "$file" ] || continue
  name="$(basename "$file" .png)"
  if ! printf '%s\n' "${names[@]}" | grep -qx -- "$name"; then
    rm -f "$file"
    say "removed $file (no longer in the timeline)"
  fi
done
