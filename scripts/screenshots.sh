#!/usr/bin/env bash
# Takes every README picture with one command: builds the game and the demo content as ./run does, then plays one
# replayed session in a 1280x720 window under Xvfb, as a first start (a fresh data folder and a fresh copy of the
# package, the update served at 2 MB/s), and saves the frames the table below names into docs/; then the whole
# game's pictures, docs/play-*.png, from the playthrough (scripts/playthrough-shots.sh, which plays
# tests/App.Tests/Playthrough/playthrough.timeline and replaces them only when the run played as it expects).
#
#   scripts/screenshots.sh            every picture: the table's, then the playthrough's
#   scripts/screenshots.sh --keep     also keep the table's session folder (timeline.json, data/logs/vorn.log)
#   scripts/screenshots.sh --timeline print the table's input timeline (the file --input reads) and stop
#   scripts/screenshots.sh --no-playthrough   only the table's pictures
#
# The session is the table: one line per frame that has a picture to take or input to give (or both), in rising
# frame order. Frames count from 0, each 1/60 s of game time; the download runs on the wall clock while the window
# makes at most 60 frames a second (fewer on a busy machine), so the update's picture is checked against the log
# to have been taken during the download. Input words (positions are window pixels from the bottom-left corner, as the timeline has them):
#   click X Y          left button pressed at (X, Y) on the frame, released on the next
#   press X Y          left button held at (X, Y) from the frame on (a drag is presses at moving points ...)
#   release X Y        the mouse at (X, Y) with no button held
#   wheel N            N turns of the wheel
#   key NAME           the key NAME (the engine's names: Escape, Space, A ...) on the frame, up on the next
#   text STRING        typed text (no "|" or '"' in it)
#   {...}              a timeline entry as JSON, without its "frame" (touches and the rest; see README "Options")
# Several inputs on one frame are written "click 10 20; key Space".
set -euo pipefail

shots=(
  # frame | picture (under the repository, - for none) | input on that frame (- for none)
  # The update mid-download: the bar part-way, the sizes and the speed (the download starts about 0.8 s after
  # launch and takes about 7 s at the rate below).
  "100    | docs/update-screen.png                     | -"
)
# The picture of the update that must show the download under way (checked against the log), or "" for none.
download_shot=docs/update-screen.png
# Frames the session runs on after the table's last line, so its last picture is surely taken.
tail_frames=30
# What the embedded content server sends the update at, bytes a second: half ./run's 4 MB/s, so that the frame
# of the picture above falls inside the download whether the window makes 60 frames a second or (on a busy
# machine) 20.
serve_rate=2097152

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
keep=0
print_timeline=0
playthrough=1
for arg in "$@"; do
  case "$arg" in
    --keep) keep=1 ;;
    --timeline) print_timeline=1 ;;
    --no-playthrough) playthrough=0 ;;
    -h|--help) sed -n '2,/^set /p' "$0" | grep '^#' | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) printf 'screenshots.sh: unknown option %s\n' "$arg" >&2; exit 2 ;;
  esac
done

say() { printf '[screenshots] %s\n' "$*" >&2; }
trim() { local s="$1"; s="${s#"${s%%[![:space:]]*}"}"; printf '%s' "${s%"${s##*[![:space:]]}"}"; }

# The timeline by frame: each frame's mouse ("x, y" and held buttons, or a wheel turn), held keys, typed text and
# further JSON fields; a frame's entry states what changes there (held buttons and keys stay until restated).
declare -A at_xy=() at_buttons=() at_wheel=() at_keys=() at_text=() at_more=()
number='^-?[0-9]+(\.[0-9]+)?$'

# Adds one input word of the table to the timeline.
add_input() {
  local frame="$1" word="$2" next=$(($1 + 1))
  local -a w
  read -r -a w <<< "$word"
  case "${w[0]:-}" in
    click|press|release)
      if ! [[ "${w[1]:-}" =~ $number && "${w[2]:-}" =~ $number ]]; then
        say "frame $frame: '$word' needs X and Y"
        exit 2
      fi
      at_xy[$frame]="${w[1]}, \"y\": ${w[2]}"
      case "${w[0]}" in
        release) at_buttons[$frame]="" ;;
        *) at_buttons[$frame]=0 ;;
      esac
      # The release of a click, unless the table says what happens on that frame.
      if [ "${w[0]}" = click ] && [ -z "${at_xy[$next]+set}" ]; then
        at_xy[$next]="${at_xy[$frame]}"
        at_buttons[$next]=""
      fi ;;
    wheel)
      [[ "${w[1]:-}" =~ $number ]] || { say "frame $frame: '$word' needs a number of turns"; exit 2; }
      at_wheel[$frame]="${w[1]}" ;;
    key)
      [ -n "${w[1]:-}" ] || { say "frame $frame: '$word' needs a key name"; exit 2; }
      at_keys[$frame]="${at_keys[$frame]:+${at_keys[$frame]}, }\"${w[1]}\""
      [ -n "${at_keys[$next]+set}" ] || at_keys[$next]="" ;;
    text) at_text[$frame]="${word#text }" ;;
    \{*) at_more[$frame]="${at_more[$frame]:+${at_more[$frame]}, }$(trim "${word#\{}")"
          at_more[$frame]="${at_more[$frame]%\}}" ;;
    *) say "frame $frame: unknown input '$word'"; exit 2 ;;
  esac
}

# One frame's entry of the timeline.
frame_entry() {
  local f="$1" fields=() mouse=()
  [ -z "${at_xy[$f]+set}" ] || mouse+=("\"x\": ${at_xy[$f]}, \"buttons\": [${at_buttons[$f]}]")
  [ -z "${at_wheel[$f]+set}" ] || mouse+=("\"wheel\": ${at_wheel[$f]}")
  if [ "${#mouse[@]}" -gt 0 ]; then
    local joined
    joined="$(IFS=,; printf '%s' "${mouse[*]}")"
    fields+=("\"mouse\": {${joined//,\"/, \"}}")
  fi
  [ -z "${at_keys[$f]+set}" ] || fields+=("\"keys\": [${at_keys[$f]}]")
  [ -z "${at_text[$f]+set}" ] || fields+=("\"text\": \"${at_text[$f]}\"")
  [ -z "${at_more[$f]+set}" ] || fields+=("${at_more[$f]}")
  local out="{\"frame\": $f" field
  for field in "${fields[@]}"; do
    out+=", $field"
  done
  printf '%s}' "$out"
}

# The table as the timeline, the pictures to take and the number of frames to run.
shot_frames=()
shot_files=()
last=-1
for line in "${shots[@]}"; do
  IFS='|' read -r frame picture input <<< "$line"
  frame="$(trim "$frame")"
  picture="$(trim "$picture")"
  input="$(trim "$input")"
  if ! [[ "$frame" =~ ^[0-9]+$ ]] || [ "$frame" -lt "$last" ]; then
    say "the table's frames must be whole numbers in rising order: '$line'"
    exit 2
  fi
  last="$frame"
  if [ "$picture" != - ]; then
    shot_frames+=("$frame")
    shot_files+=("$picture")
  fi
  if [ "$input" != - ]; then
    IFS=';' read -r -a words <<< "$input"
    for word in "${words[@]}"; do
      add_input "$frame" "$(trim "$word")"
    done
  fi
done
frames=$((last + tail_frames))

write_timeline() {
  printf '{"mousePresent": true, "frames": [\n'
  local sep="" f
  for f in $(printf '%s\n' "${!at_xy[@]}" "${!at_wheel[@]}" "${!at_keys[@]}" "${!at_text[@]}" "${!at_more[@]}" | sort -n -u); do
    printf '%s  %s' "$sep" "$(frame_entry "$f")"
    sep=$',\n'
  done
  printf '\n]}\n'
}
if [ "$print_timeline" = 1 ]; then
  write_timeline
  exit 0
fi

# The game and the content, as ./run builds them (each step skipped while its inputs are unchanged).
source "$root/scripts/setup.sh"
vorn_setup
out="$VORN_ROOT/.build/app"
app_hash="$(vorn_hash src tools/DevServer native Directory.Build.props .editorconfig)"
if ! vorn_stamp_fresh app "$app_hash" || [ ! -f "$out/vorn.dll" ]; then
  say "Building the game"
  vorn_unstamp app
  dotnet build "$VORN_ROOT/src/App/App.csproj" -c Release --no-restore --verbosity quiet -o "$out" >/dev/null
  vorn_stamp app "$app_hash"
fi
"$VORN_ROOT/scripts/build-content.sh" "$VORN_ROOT/.build"

# A first start: a data folder of its own and a copy of the package without a downloaded update. The mark that
# tells ./run to forget the user's update is left for ./run.
session="$(mktemp -d "${TMPDIR:-/tmp}/vorn-screenshots.XXXXXX")"
if [ "$keep" = 0 ]; then
  trap 'rm -rf "$session"' EXIT
fi
cp -r "$VORN_ROOT/.build/package" "$session/package"
rm -rf "$session/package/Updates"
write_timeline > "$session/timeline.json"

# The game writes each picture into the session; only a run that took them all replaces those in docs/.
shot_args=()
for i in "${!shot_frames[@]}"; do
  shot_args+=(--screenshot-at "${shot_frames[$i]}:$session/shot-$i.png")
done
say "Playing $frames frames at 1280x720 (${#shot_files[@]} picture(s))"
status=0
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$out/vorn.dll" \
  --package-dir "$session/package" --serve "$VORN_ROOT/.build/serve" --serve-rate "$serve_rate" \
  --data-dir "$session/data" --input "$session/timeline.json" --frames "$frames" "${shot_args[@]}" \
  > "$session/console.txt" 2>&1 || status=$?
if [ "$status" != 0 ]; then
  cat "$session/console.txt" >&2
  say "The game exited with code $status"
  exit "$status"
fi
for i in "${!shot_frames[@]}"; do
  [ -f "$session/shot-$i.png" ] || { say "frame ${shot_frames[$i]} gave no picture (${shot_files[$i]})"; exit 1; }
done
# A picture of the update taken before the archive was asked for, or after it had all arrived, shows no download.
for i in "${!shot_frames[@]}"; do
  [ "${shot_files[$i]}" = "$download_shot" ] || continue
  log="$session/data/logs/vorn.log"
  started="$(grep -m1 ' Start Download ' "$log" | cut -d' ' -f1)"
  ended="$(grep -m1 '\[content server\] GET /[^ ]*/update_[^ ]*\.zip 200 ' "$log" | cut -d' ' -f1)"
  taken="$(grep -m1 "Screenshot saved to $session/shot-$i.png" "$log" | cut -d' ' -f1)"
  if [ -z "$started" ] || [ -z "$ended" ] || [ -z "$taken" ] || [[ "$taken" < "$started" ]] || [[ "$taken" > "$ended" ]]; then
    say "frame ${shot_frames[$i]} was not taken during the download (download ${started:-?} to ${ended:-?}, picture at ${taken:-?}):"
    say "move its frame in the table, or run again on a quieter machine; ${shot_files[$i]} is left as it was"
    exit 1
  fi
done
for i in "${!shot_frames[@]}"; do
  mkdir -p "$(dirname "$root/${shot_files[$i]}")"
  cp "$session/shot-$i.png" "$root/${shot_files[$i]}"
  say "Wrote ${shot_files[$i]} (frame ${shot_frames[$i]})"
done
[ "$keep" = 0 ] || say "The session is kept in $session"

# The rest of the README's pictures: the playthrough, a session of its own.
if [ "$playthrough" = 1 ]; then
  say "The playthrough's pictures"
  "$root/scripts/playthrough-shots.sh" "$root/docs"
fi
