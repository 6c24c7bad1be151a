#!/usr/bin/env bash
# Frame work per demo scene, windowed under Xvfb at 1280x720 (Mesa's software renderer), the game built in
# Release: three replayed sessions reach every scene the demo has today (start screen, world map panned and
# gliding, PvE map; city panned and zoomed, battle with Fire volleys; menu with the leaderboard dragged), and a
# fourth plays the world-map session with the map switched off (Play is never pressed, so the same drags reach
# only the start screen) as the reference. The game writes each frame's work time (--frame-stats: the frame's
# start to the end of drawing, the pacer's wait left out); this script cuts the frames into the sessions'
# phases (frame windows that start once the phase's scene has settled, and only frames of that scene), and
# prints per phase the median, 99th percentile and worst frame with the frame rate the 99th percentile allows,
# the peak resident memory of each run, and the world map's frame time against the map switched off.
# Each run's log must show that its session reached its scenes, or the bench fails.
# Usage: bench/SceneFps/scene-fps.sh [rounds]   (default 1; with more, each phase takes every round's frames)
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
rounds="${1:-1}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# SCENE_FPS_APP names another build of the game (an earlier commit's, to compare); default: the one ./run builds.
app="${SCENE_FPS_APP:-$root/.build/app/vorn.dll}"

# Builds what is stale (the game in Release, the content) without opening a window.
"$root/run" --headless --until-scene Loading --data-dir "$work/warm" >/dev/null 2>&1 \
  || { echo "the warm-up run failed" >&2; "$root/run" --headless --until-scene Loading --data-dir "$work/warm" | tail -20 >&2; exit 1; }

# --- timelines (mouse pixels from the bottom-left corner, as --input reads them) ---
entries=()
at() { entries+=("{\"frame\": $1, \"mouse\": {\"x\": $2, \"y\": $3, \"buttons\": [${4:-}]}}"); }
click() { at "$1" "$2" "$3" 0; at $(($1 + 1)) "$2" "$3"; }
wheel() { entries+=("{\"frame\": $1, \"mouse\": {\"wheel\": $2}}"); }
# drag FRAME X Y DX DY STEPS: pressed at FRAME, moved by (DX, DY) a frame for STEPS frames, let go while moving.
drag() {
  local f="$1" x="$2" y="$3" i
  at "$f" "$x" "$y" 0
  for ((i = 1; i <= $6; i++)); do at $((f + i)) $((x + $4 * i)) $((y + $5 * i)) 0; done
  at $((f + $6 + 1)) $((x + $4 * $6)) $((y + $5 * $6))
}
write() {
  local IFS=,
  printf '{"mousePresent": true, "frames": [%s]}\n' "${entries[*]}" >"$1"
  entries=()
}

# World map: Play at 360 (the login is long done), then drags in four directions, each let go while moving so
# that the map glides and rests before the next; a tap; PvE at 1400 with a drag over the PvE map; back at 1700.
map_session() {
  local with_map="$1" f
  if [ "$with_map" = 1 ]; then click 360 640 92; fi
  for f in 420 540 660 780 900 1020 1140 1260; do
    case $(((f - 420) / 120 % 4)) in
      0) drag "$f" 1000 300 -60 10 10 ;;
      1) drag "$f" 300 400 60 -10 10 ;;
      2) drag "$f" 640 100 5 55 10 ;;
      3) drag "$f" 640 650 -5 -55 10 ;;
    esac
  done
  click 1380 640 360
  click 1400 1180 92
  drag 1480 800 300 -10 4 30
  drag 1560 500 420 10 -4 30
  click 1700 1180 92
}
map_frames=1800

# City and battle: City pressed every 20 frames until 300 (in the city that pixel is no button), the Hall
# tapped, drags and a zoom; Battle at 760, Fire every 100 frames from 820.
city_session() {
  local f
  for ((f = 100; f <= 300; f += 20)); do click "$f" 960 92; done
  click 400 640 431
  drag 460 300 300 20 0 10
  drag 520 800 300 -20 5 10
  wheel 580 -1
  drag 620 640 200 -15 -5 10
  wheel 680 1
  drag 700 500 400 15 0 10
  click 760 1179 46
  for ((f = 820; f <= 1220; f += 100)); do click "$f" 948 46; done
}
city_frames=1320

# Menu: More pressed every 20 frames until 300, a double click on Shortcut at 400 opens the leaderboard, which
# is dragged up and down through its 10,000 rows until 1200.
menu_session() {
  local f
  for ((f = 100; f <= 300; f += 20)); do click "$f" 320 92; done
  click 400 855 272
  click 406 855 272
  for ((f = 480; f < 1200; f += 60)); do
    if (((f / 60) % 2 == 0)); then drag "$f" 514 200 0 20 10; else drag "$f" 514 500 0 -20 10; fi
  done
}
menu_frames=1260

map_session 1; write "$work/map.json"
map_session 0; write "$work/nomap.json"
city_session; write "$work/city.json"
menu_session; write "$work/menu.json"

# run NAME FRAMES ROUND: one windowed first start (fresh data folder and package copy) playing NAME.json.
run() {
  local name="$1" frames="$2" round="$3" dir="$work/$1-$3"
  mkdir -p "$dir"
  cp -r "$root/.build/package" "$dir/package"
  rm -rf "$dir/package/Updates" # a first start: the update cache lives in the package folder
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --package-dir "$dir/package" --serve "$root/.build/serve" \
    --data-dir "$dir/data" --input "$work/$name.json" --frames "$frames" --frame-stats "$dir/stats.tsv" \
    >"$dir/out.log" 2>&1 || { echo "the $name run failed:" >&2; tail -30 "$dir/out.log" >&2; exit 1; }
}

# expect NAME ROUND TEXT...: the run's log holds every TEXT.
expect() {
  local name="$1" round="$2" text
  shift 2
  for text in "$@"; do
    grep -qF -- "$text" "$work/$name-$round/out.log" \
      || { echo "the $name run did not reach '$text':" >&2; tail -40 "$work/$name-$round/out.log" >&2; exit 1; }
  done
}

for ((r = 1; r <= rounds; r++)); do
  run map "$map_frames" "$r"
  expect map "$r" "Lua worldmap: opened" "Lua worldmap: HideMainUI" "Lua worldmap: ShowMainUI" "Lua worldmap: Cell " \
    "Lua worldmap: entering the PvE map" "Lua worldmap: back from the PvE map"
  run nomap "$map_frames" "$r"
  if grep -qF "Lua worldmap: opened" "$work/nomap-$r/out.log"; then echo "the run without the map opened it" >&2; exit 1; fi
  run city "$city_frames" "$r"
  expect city "$r" "Lua city: ready" "Lua city: Selected Hall" "Lua battle: hit "
  run menu "$menu_frames" "$r"
  expect menu "$r" "Lua menu: open board" "Lua menu: leaderboard of 10000 entries"
done

# phase LABEL RUN SCENE FIRST LAST: the frames FIRST..LAST of every round of RUN that ran in SCENE, one time a line;
# and the frames a second the run showed over them (frames less one over the time from the first's end to the last's).
phase() {
  local label="$1" name="$2" scene="$3" first="$4" last="$5" r
  for ((r = 1; r <= rounds; r++)); do
    awk -F'\t' -v s="$scene" -v a="$first" -v b="$last" '$1 == "frame" && $3 == s && $2 >= a && $2 <= b { print $4 }' \
      "$work/$name-$r/stats.tsv"
  done | sort -g >"$work/phase-$label"
  for ((r = 1; r <= rounds; r++)); do
    awk -F'\t' -v s="$scene" -v a="$first" -v b="$last" '$1 == "frame" && $3 == s && $2 >= a && $2 <= b {
      if (n == 0) t0 = $5; t1 = $5; n++ } END { if (n > 1) print n - 1, t1 - t0 }' "$work/$name-$r/stats.tsv"
  done | awk '{ n += $1; t += $2 } END { if (t > 0) printf "%.1f\n", n * 1000 / t; else print "-" }' >"$work/shown-$label"
}
# figures LABEL: "frames median p99 worst" of a phase (nearest-rank percentiles).
figures() {
  awk '{ t[NR] = $1 } END {
    if (NR == 0) { print "0 0 0 0"; exit }
    m = int(NR * 0.5); if (m < NR * 0.5) m++; p = int(NR * 0.99); if (p < NR * 0.99) p++
    printf "%d %.2f %.2f %.2f\n", NR, t[m], t[p], t[NR] }' "$work/phase-$1"
}

phase "update" map Update 0 100000
phase "start screen" map Loading 200 350
phase "world map: pan and glide" map Loading 420 1370
phase "PvE map" map Loading 1440 1690
phase "city: pan and zoom" city City 380 750
phase "battle: Fire volleys" city Battle 800 1300
phase "menu: leaderboard dragged" menu Menu 460 1250
phase "no map: same drags" nomap Loading 420 1370

printf '\n%-28s %7s %9s %9s %9s %9s %7s\n' "phase" "frames" "median" "p99" "worst" "fps(p99)" "shown"
worst_label="" worst_p99=0
for label in "update" "start screen" "world map: pan and glide" "PvE map" "city: pan and zoom" "battle: Fire volleys" \
    "menu: leaderboard dragged" "no map: same drags"; do
  read -r n med p99 worst < <(figures "$label")
  fps="$(awk -v p="$p99" 'BEGIN { if (p > 0) printf "%.0f", 1000 / p; else print "-" }')"
  printf '%-28s %7d %7s ms %6s ms %6s ms %9s %7s\n' "$label" "$n" "$med" "$p99" "$worst" "$fps" "$(cat "$work/shown-$label")"
  if [ "$label" != "no map: same drags" ] && awk -v a="$p99" -v b="$worst_p99" 'BEGIN { exit !(a > b) }'; then
    worst_label="$label" worst_p99="$p99"
  fi
done
read -r _ map_med map_p99 _ < <(figures "world map: pan and glide")
read -r _ off_med off_p99 _ < <(figures "no map: same drags")
awk -v a="$map_med" -v b="$off_med" -v c="$map_p99" -v d="$off_p99" 'BEGIN {
  printf "\nworld map against the map switched off: median %.2f / %.2f ms = %.2fx, p99 %.2f / %.2f ms = %.2fx\n", a, b, a / b, c, d, c / d }'
printf 'worst phase: %s, p99 %s ms (%s fps); 60 fps needs a p99 under 16.67 ms\n' "$worst_label" "$worst_p99" \
  "$(awk -v p="$worst_p99" 'BEGIN { printf "%.0f", 1000 / p }')"
peak=0
for f in "$work"/*-*/stats.tsv; do
  v="$(awk -F'\t' '$1 == "rss_peak" { print $2 }' "$f")"
  printf 'peak resident memory, %s: %s MB\n' "$(basename "$(dirname "$f")")" "$v"
  peak="$(awk -v a="$peak" -v b="$v" 'BEGIN { print (b > a ? b : a) }')"
done
printf 'peak resident memory of all runs: %s MB (goal: under 300 MB)\n' "$peak"
if [ -n "${SCENE_FPS_KEEP:-}" ]; then
  mkdir -p "$SCENE_FPS_KEEP" && cp -r "$work"/. "$SCENE_FPS_KEEP"/
  echo "runs kept in $SCENE_FPS_KEEP"
fi
