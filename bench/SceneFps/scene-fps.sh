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
# SCENE_FPS_KEEP=DIR keeps the runs' logs and frame files, a failed run's too.
keep() { if [ -n "${SCENE_FPS_KEEP:-}" ]; then mkdir -p "$SCENE_FPS_KEEP" && cp -r "$work"/. "$SCENE_FPS_KEEP"/; fi; rm -rf "$work"; }
trap keep EXIT
# SCENE_FPS_APP names another build of the game (an earlier commit's, to compare); default: the one ./run builds.
app="${SCENE_FPS_APP:-$root/.build/app/vorn.dll}"

# Builds what is stale (the game in Release, the content) without opening a window.
"$root/run" --headless --until-scene Loading --data-dir "$work/warm" >/dev/null 2>&1 \
  || { echo "the warm-up run failed" >&2; "$root/run" --headless --until-scene Loading --data-dir "$work/warm" | tail -20 >&2; exit 1; }

# --- timelines (mouse pixels from the bottom-left corner, as --input reads them) ---
entries=()
at() { entries+=("{\"frame\": $1, \"mouse\": {\"x\": $2, \"y\": $3, \"buttons\": [${4:-}]}}"); }
# click FRAME X Y: the mouse comes over the button two frames before, is pressed on FRAME and let go on the next.
click() { at $(($1 - 2)) "$2" "$3"; at "$1" "$2" "$3" 0; at $(($1 + 1)) "$2" "$3"; }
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

# The world map's drags: four directions, each let go while moving so that the map glides and rests before the
# next, from frame 700 to about 1620.
map_drags() {
  local f
  for f in 700 820 940 1060 1180 1300 1420 1540; do
    case $(((f - 700) / 120 % 4)) in
      0) drag "$f" 1000 300 -60 10 10 ;;
      1) drag "$f" 300 400 60 -10 10 ;;
      2) drag "$f" 640 100 5 55 10 ;;
      3) drag "$f" 640 650 -5 -55 10 ;;
    esac
  done
}

# World map: Play at 360 (the returning player's login is long done); the map opens at cell 500_500, 90 pixels a
# unit, with the wood site of level 3 on 504_498 at (910, 405): tapped at 400, March at 440, the march's line
# moves out and back until about 620 while the map rests; the drags; a tap at 1640; PvE at 1700 with two drags
# over the PvE map, its Leave at 1960; PvE again at 2020, the first stage's marker (the PvE map opens where it
# was left), Fight at 2120, three Fire volleys (the fifteen hit points of stage 1), the result panel from about
# 2500 and its World map at 2760.
map_session() {
  local f
  click 360 640 92
  click 400 910 405
  click 440 120 62
  map_drags
  click 1640 640 360
  click 1700 845 48
  drag 1780 800 300 -10 4 30
  drag 1860 500 420 10 -4 30
  click 1960 300 62
  click 2020 845 48
  click 2080 640 270
  click 2120 120 62
  for f in 2220 2340 2460; do click "$f" 948 46; done
  click 2760 520 302
}
map_frames=2900

# No map: the same drags and nothing else (no button pressed), so they reach only the start screen: the
# reference for the world map's cost.
nomap_session() { map_drags; }

# City: City pressed every 20 frames until 300 (in the city that pixel is open ground), the Hall tapped, its
# Upgrade, Speed up held for a second (the server's building_done raises it), Build and its Farm dragged onto
# free ground west of the Hall; pans, a zoom out and in; Battle at 900, Fire every 100 frames from 960 (the
# battle is won at the third, the result panel stays), and its City at 1400.
city_session() {
  local f
  for ((f = 100; f <= 300; f += 20)); do click "$f" 960 92; done
  click 400 640 431
  click 440 1021 281
  at 478 1177 281
  at 480 1177 281 0
  at 540 1177 281
  click 560 101 46
  click 590 146 229
  at 620 300 240 0
  for ((f = 1; f <= 10; f++)); do at $((620 + f)) $((300 + 22 * f / 10)) $((240 + 14 * f / 10)) 0; done
  at 631 322 254
  drag 680 300 300 20 0 10
  drag 720 800 300 -20 5 10
  wheel 760 -1
  drag 780 640 200 -15 -5 10
  wheel 820 1
  drag 840 500 400 15 0 10
  click 900 1179 46
  for ((f = 960; f <= 1360; f += 100)); do click "$f" 948 46; done
  click 1400 760 302
}
city_frames=1500

# Menu: More pressed every 20 frames until 300, a double click on Shortcut at 400 opens the leaderboard, which
# is dragged up and down through its 10,000 rows until 1200.
menu_session() {
  local f
  for ((f = 100; f <= 300; f += 20)); do click "$f" 320 92; done
  click 400 855 272
  at 406 855 272 0
  at 407 855 272
  for ((f = 480; f < 1200; f += 60)); do
    if (((f / 60) % 2 == 0)); then drag "$f" 514 200 0 20 10; else drag "$f" 514 500 0 -20 10; fi
  done
}
menu_frames=1260

map_session; write "$work/map.json"
nomap_session; write "$work/nomap.json"
city_session; write "$work/city.json"
menu_session; write "$work/menu.json"

# run NAME FRAMES ROUND: one windowed first start (fresh data folder and package copy) playing NAME.json.
run() {
  local name="$1" frames="$2" round="$3" dir="$work/$1-$3"
  mkdir -p "$dir"
  cp -r "$root/.build/package" "$dir/package"
  rm -rf "$dir/package/Updates" # a first start: the update cache lives in the package folder
  # A returning player: the name chosen on an earlier start is kept, so the start screen logs in at once
  # instead of asking for one.
  mkdir -p "$dir/data"
  printf '{"player_name": {"t": "s", "v": "Bench"}}\n' >"$dir/data/settings.json"
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --package-dir "$dir/package" --serve "$root/.build/serve" \
    --data-dir "$dir/data" --input "$work/$name.json" --frames "$frames" --frame-stats "$dir/stats.tsv" \
    >"$dir/out.log" 2>&1 || { echo "the $name run failed:" >&2; tail -30 "$dir/out.log" >&2; exit 1; }
}

# expect NAME ROUND TEXT...: the run's log holds every TEXT, each on a later line than the one before.
expect() {
  local name="$1" round="$2" log="$work/$1-$2/out.log" at=0 text next
  shift 2
  for text in "$@"; do
    next="$(awk -v t="$text" -v a="$at" 'NR > a && index($0, t) { print NR; exit }' "$log")"
    [ -n "$next" ] || { echo "the $name run did not reach '$text' after line $at:" >&2; tail -40 "$log" >&2; exit 1; }
    at="$next"
  done
  if grep -qF "[error]" "$log"; then echo "the $name run logged an error:" >&2; grep -F "[error]" "$log" | head >&2; exit 1; fi
}

for ((r = 1; r <= rounds; r++)); do
  run map "$map_frames" "$r"
  expect map "$r" "Lua worldmap: opened" "Lua worldmap: Cell 504_498: " "Lua worldmap: march 1 going to 504_498, " \
    "Lua worldmap: march line 1 from 498_498 to 504_498, " "Lua worldmap: march_done 1 at 504_498: " \
    "Lua worldmap: HideMainUI" "Lua worldmap: ShowMainUI" "Lua worldmap: Cell " "Lua worldmap: entering the PvE map" \
    "Lua worldmap: back from the PvE map" "Lua worldmap: entering the PvE map" "Lua worldpanel: fighting stage 1" \
    "Lua battle: stage 1, enemy 15 hit points" "Lua battle: Fire" "Lua battle: won stage 1" "Lua battle: result won, stage 1" \
    "Lua battle: Back to the world map" "Lua worldmap: opened"
  run nomap "$map_frames" "$r"
  if grep -qF "Lua worldmap: opened" "$work/nomap-$r/out.log"; then echo "the run without the map opened it" >&2; exit 1; fi
  run city "$city_frames" "$r"
  expect city "$r" "Lua city: ready" "Lua city: Selected Hall" "Lua city: Hall is upgrading to level 2" \
    "Lua city: Speeding up Hall" "Lua city: Hall reached level 2" "Lua city: build menu open" "Lua city: Farm placed at" \
    "Lua battle: stage 1, enemy 15 hit points" "Lua battle: hit " "Lua battle: won stage 1" "Lua battle: result won, stage 1" \
    "Lua battle: Back to the city" "Lua city: ready"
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

# LABEL RUN SCENE FIRST LAST, one phase a line.
phases=(
  "update|map|Update|0|100000"
  "start screen (hub)|map|Loading|200|350"
  "world map: march in flight|map|Loading|460|620"
  "world map: pan and glide|map|Loading|700|1630"
  "PvE map: drags|map|Loading|1720|1950"
  "PvE battle: Fire volleys|map|Battle|2160|2500"
  "PvE battle: result panel|map|Battle|2510|2750"
  "city: upgrade, build drag|city|City|380|670"
  "city: pan and zoom|city|City|680|890"
  "city battle: volleys, result|city|Battle|940|1390"
  "menu: leaderboard dragged|menu|Menu|460|1250"
  "no map: same drags|nomap|Loading|700|1630"
)
for p in "${phases[@]}"; do IFS='|' read -r label name scene first last <<<"$p"; phase "$label" "$name" "$scene" "$first" "$last"; done

printf '\n%-30s %7s %9s %9s %9s %9s %7s\n' "phase" "frames" "median" "p99" "worst" "fps(p99)" "shown"
# The update scene (paced at 30 by the product, its worst frame the window being made) and the reference are
# left out of the worst phase and the 60 fps check.
worst_label="" worst_p99=0 missed=()
for p in "${phases[@]}"; do
  label="${p%%|*}"
  read -r n med p99 worst < <(figures "$label")
  fps="$(awk -v p="$p99" 'BEGIN { if (p > 0) printf "%.0f", 1000 / p; else print "-" }')"
  shown="$(cat "$work/shown-$label")"
  printf '%-30s %7d %7s ms %6s ms %6s ms %9s %7s\n' "$label" "$n" "$med" "$p99" "$worst" "$fps" "$shown"
  if [ "$label" = "update" ] || [ "$label" = "no map: same drags" ]; then continue; fi
  if [ "$n" -eq 0 ]; then echo "the phase '$label' has no frames: its session did not reach it" >&2; exit 1; fi
  if awk -v a="$p99" -v b="$worst_p99" 'BEGIN { exit !(a > b) }'; then worst_label="$label" worst_p99="$p99"; fi
  if awk -v a="$p99" -v s="$shown" 'BEGIN { exit !(a >= 16.67 || s < 59.5) }'; then missed+=("$label"); fi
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
if awk -v p="$peak" 'BEGIN { exit !(p >= 300) }'; then echo "the peak resident memory is not under 300 MB"; fi
if [ "${#missed[@]}" -gt 0 ]; then
  printf 'phases under 60 fps (p99 at 16.67 ms or more, or fewer than 59.5 frames a second shown): %s\n' "$(IFS=,; echo "${missed[*]}")"
else
  echo "every phase holds 60 fps (p99 under 16.67 ms, 59.5 frames a second shown or more)"
fi
if [ -n "${SCENE_FPS_KEEP:-}" ]; then echo "runs kept in $SCENE_FPS_KEEP"; fi
