#!/usr/bin/env bash
# Builds the demo game's content into .build (or the folder given as the first argument):
#   package/       the installed package, resource version 1.0.0.0: asset bundles, resVersion.txt, files.txt,
#                  settings.json and Resources/ (scenes, strings, the logos ContentGen draws)
#   package-next/  version 1.0.0.1: content/bundles with content/update laid over it, the world map's ground
#                  atlases (the package has none) and the sounds at full quality (about 14 MB of update)
#   world/         the generated map data (tools/WorldGen): the sources of data.ab, copydata.ab, pvedata.ab
#   serve/         what the content server serves: clientversion.json and the update archive
#                  update_1.0.0.0_1.0.0.1.zip at every path the update manager asks for it
# Only what changed is rebuilt: each content tool when its sources change, the bundles and the archive when
# theirs (or BundleTool) change, the built-in files when content/package (or ContentGen) changes. The update the
# game downloaded (into its data folder) is kept unless the bundles it was made from came out different
# (then .build/bundles.changed tells ./run to start the game with --fresh once).
# Needs a restored solution (./run and ./test restore first). VORN_CONTENT names another content folder of the
# same layout (default: content/).
set -euo pipefail

VORN_ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
root="$VORN_ROOT"
source "$root/scripts/stamps.sh"
out="$(mkdir -p "${1:-$root/.build}" && cd "${1:-$root/.build}" && pwd)"
VORN_STAMPS="$out/stamps"
content="$(cd "${VORN_CONTENT:-$root/content}" && pwd)"
old=1.0.0.0
new=1.0.0.1
app_version=1.0.0        # ApplicationSetup's version of the desktop app
internal_version=1.0.0   # the update scene's InternalVersion
identifier=com.brenlo.vorn_exchange
tools="$out/tools"
archive_dir="$out/serve/mirvane/Android/$internal_version/$new"
archive="update_${old}_${new}.zip"
# The key that signs the update archive's manifest; the packages carry its public half. Made here on the first
# build and kept in the output folder, never in the repository.
key="$out/keys/update-signing.pem"

say() { printf '[content] %s\n' "$*" >&2; }

# One build at a time per output folder (the test projects may start this script side by side).
exec 9>"$out/.lock"
flock 9

# The single stamp file of earlier versions of this script stood for everything at once.
rm -f "$out/content.stamp"

# A package folder that BundleTool did not finish is started again from nothing (BundleTool refuses to write
# into a folder holding files it did not list).
if [ ! -f "$out/package/files.txt" ] || [ ! -f "$out/package-next/files.txt" ]; then
  rm -rf "$out/package" "$out/package-next"
  vorn_unstamp bundles
  vorn_unstamp builtin
fi

# build_tool NAME HASH: builds tools/NAME into .build/tools/NAME unless it is current.
build_tool() {
  if vorn_stamp_fresh "$1" "$2" && [ -f "$tools/$1/$1.dll" ]; then
    return 0
  fi
  say "Building $1"
  vorn_unstamp "$1"
  dotnet build "$root/tools/$1/$1.csproj" -c Release --verbosity quiet -o "$tools/$1" >/dev/null
  vorn_stamp "$1" "$2"
}

bundletool_hash="$(vorn_hash tools/BundleTool src/Engine src/Lua src/Shell native Directory.Build.props .editorconfig)"
contentgen_hash="$(vorn_hash tools/ContentGen Directory.Build.props .editorconfig)"
# The map data: WorldGen makes the sources of data.ab, copydata.ab and pvedata.ab from a seed; the world is
# generated again only when the generator or its arguments change.
world_args=(--seed 1330 --size 1330 --chunks 10)
worldgen_hash="$(vorn_hash tools/WorldGen Directory.Build.props .editorconfig)"
world_hash="$(printf '%s %s\n' "$worldgen_hash" "${world_args[*]}" | sha256sum | cut -d' ' -f1)"
bundles_hash="$(printf '%s %s %s %s\n' "$bundletool_hash" "$contentgen_hash" "$world_hash" \
    "$(vorn_hash "$content/bundles" "$content/update" tools/DevServer/Game/demo.sproto scripts/build-content.sh)" | sha256sum | cut -d' ' -f1)"
builtin_hash="$(printf '%s %s\n' "$contentgen_hash" "$(vorn_hash "$content/package")" | sha256sum | cut -d' ' -f1)"

bundles_current() {
  vorn_stamp_fresh bundles "$bundles_hash" && [ -f "$out/serve/clientversion.json" ] && [ -f "$archive_dir/$archive" ] \
    && [ -f "$key" ]
}

if bundles_current && vorn_stamp_fresh builtin "$builtin_hash"; then
  say "Content is up to date in $out"
  exit 0
fi

bundletool() { dotnet "$tools/BundleTool/BundleTool.dll" "$@"; }
contentgen() { dotnet "$tools/ContentGen/ContentGen.dll" "$@"; }

# The demo's sounds are synthesised, not kept in git: ContentGen writes them into the staged copy of the
# sounds bundle's folder, beside the bundle.json that names them. The package carries them small (22050 samples
# a second, the theme's eight bars once); the update brings them again at 44100 with the theme's whole
# arrangement, ten varied passes, about 14 MB: a download a player sees for a few seconds at 4 MB/s.
stage_sounds() {
  if [ -f "$1/sounds/bundle.json" ]; then
    contentgen --sounds "$1/sounds" "${@:2}" >/dev/null
  fi
}

# The buildings' lightmaps are baked, not kept in git: ContentGen bakes the ambient occlusion of each template's
# stored mesh into the picture the template names, beside it, and BundleTool packs it with the template.
stage_lightmaps() {
  if [ -f "$1/buildings/bundle.json" ]; then
    contentgen --lightmaps "$1/buildings" >/dev/null
  fi
}

# The scripts speak the demo game server's protocol; its schema has one source, the server's, and reaches
# the scripts as the module "demo_proto" that src.ab carries.
stage_protocol() {
  { printf -- '-- Made by scripts/build-content.sh from tools/DevServer/Game/demo.sproto.\nreturn [==[\n'
    cat "$root/tools/DevServer/Game/demo.sproto"
    printf ']==]\n'; } > "$1/src/demo_proto.lua"
}

build_world() {
  local world="$out/world"
  if vorn_stamp_fresh world "$world_hash" && [ -d "$world/data" ]; then
    return 0
  fi
  build_tool WorldGen "$worldgen_hash"
  vorn_unstamp world
  say "Generating the map data"
  rm -rf "$world"
  dotnet "$tools/WorldGen/WorldGen.dll" --out "$world" "${world_args[@]}" 2> >(sed 's/^/  /' >&2)
  vorn_stamp world "$world_hash"
}

# The map bundles of one package: the three data bundles, and (with "pictures") the tile pictures their names
# ask for. The world map's pictures come with the update: the package has the map data, not the ground atlases.
stage_world() {
  cp -r "$out/world/data" "$out/world/copydata" "$out/world/pvedata" "$1/"
  [ "${2:-}" = pictures ] || return 0
  contentgen --tiles "$out/world/tiles.txt" --bundle uires/bigscene/ground.ab --out "$1/tiles-bigscene" >/dev/null
  contentgen --tiles "$out/world/tiles.txt" --bundle uires/pvescene/ground.ab --out "$1/tiles-pvescene" >/dev/null
}

build_bundles() {
  build_tool BundleTool "$bundletool_hash"
  build_tool ContentGen "$contentgen_hash"
  build_world
  vorn_unstamp bundles
  if [ ! -f "$key" ]; then
    say "Generating the update signing key $key"
    bundletool keygen --out "$key" >/dev/null
  fi
  local before after
  before="$(cat "$out/package/files.txt" "$out/package-next/files.txt" 2>/dev/null || true)"

  say "Bundles of $old"
  rm -rf "$out/content-old" "$out/content-next"
  mkdir -p "$out/content-old"
  cp -r "$content/bundles/." "$out/content-old/"
  stage_protocol "$out/content-old"
  stage_world "$out/content-old"
  stage_sounds "$out/content-old"
  stage_lightmaps "$out/content-old"
  bundletool build --content "$out/content-old" --out "$out/package" --version "$old" --sign-key "$key" >/dev/null
  rm -rf "$out/content-old"

  say "Bundles of $new and the update archive"
  rm -rf "$out/serve"
  mkdir -p "$out/content-next"
  cp -r "$content/bundles/." "$out/content-next/"
  cp -r "$content/update/." "$out/content-next/"
  stage_protocol "$out/content-next"
  stage_world "$out/content-next" pictures
  stage_sounds "$out/content-next" --rate 44100 --theme-passes 10
  stage_lightmaps "$out/content-next"
  bundletool build --content "$out/content-next" --out "$out/package-next" --version "$new" \
    --previous "$out/package" --update-out "$archive_dir" --sign-key "$key" >/dev/null
  rm -rf "$out/content-next"

  # The archive URL is <archive server>/<region path>/Android/<InternalVersion>/<res>/<archive>: the public
  # servers use the region's lower-case name ("global" for Global), the studio network "slg_update/<region>".
  for region in none zhtw global slg_update/none slg_update/mirvane slg_update/zhtw slg_update/global; do
    mkdir -p "$out/serve/$region/Android/$internal_version/$new"
    cp "$archive_dir/$archive" "$out/serve/$region/Android/$internal_version/$new/"
  done

  # One entry for the app's identifier, and one per region name for the studio network's look-up.
  {
    printf '{\n  "versions": [\n'
    local sep="" id
    for id in "$identifier" None Mirvane ZhTw Global; do
      printf '%s    {"bundleId": "%s", "version": "%s", "res": "%s", "appUrl": "https://example.invalid/vorn", "review": "", "server": 0, "encrypt": false}' \
        "$sep" "$id" "$app_version" "$new"
      sep=$',\n'
    done
    printf '\n  ]\n}\n'
  } > "$out/serve/clientversion.json"

  # A downloaded update made from other bundles would shadow the new ones (its version is the same, so the game
  # would take it as current). The update cache lives in the game's data folder, which only ./run knows: it finds
  # this mark and starts the game with --fresh once. Bundles that came out the same keep the update.
  after="$(cat "$out/package/files.txt" "$out/package-next/files.txt")"
  if [ -n "$before" ] && [ "$before" != "$after" ]; then
    touch "$out/bundles.changed"
    say "The bundles changed: the next ./run forgets the downloaded update and downloads the new one"
  fi
  vorn_stamp bundles "$bundles_hash"
}

build_builtin() {
  build_tool ContentGen "$contentgen_hash"
  vorn_unstamp builtin
  say "Built-in files"
  local package
  for package in "$out/package" "$out/package-next"; do
    # ContentGen overwrites only what it writes: files removed from content/package must go first.
    rm -rf "$package/Resources" "$package/settings.json"
    contentgen --content "$content/package" --out "$package" >/dev/null
  done
  vorn_stamp builtin "$builtin_hash"
}

bundles_current || build_bundles
vorn_stamp_fresh builtin "$builtin_hash" || build_builtin
say "Built $out/package ($old), $out/package-next ($new) and $out/serve"
