#!/usr/bin/env bash
# Builds the demo game's content into .build (or the folder given as the first argument):
#   package/       the installed package, resource version 1.0.0.0: asset bundles, resVersion.txt, files.txt,
#                  settings.json and Resources/ (scenes, strings, the logos ContentGen draws)
#   package-next/  version 1.0.0.1: content/bundles with content/update laid over it
#   world/         the generated map data (tools/WorldGen): the sources of data.ab, copydata.ab, pvedata.ab
#   serve/         what the content server serves: clientversion.json and the update archive
#                  update_1.0.0.0_1.0.0.1.zip at every path the update manager asks for it
# Skips everything when no input changed since the last build (a rebuilt package loses its update cache).
# Needs a restored solution (./run and ./test restore first).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$(mkdir -p "${1:-$root/.build}" && cd "${1:-$root/.build}" && pwd)"
old=1.0.0.0
new=1.0.0.1
app_version=1.0.0        # ApplicationSetup's version of the desktop app
internal_version=1.0.0   # the update scene's InternalVersion
identifier=com.brenlo.vorn_exchange

say() { printf '[content] %s\n' "$*" >&2; }

inputs_hash() {
  (cd "$root" && find content tools/BundleTool tools/ContentGen tools/WorldGen tools/DevServer/Game/demo.sproto src/Engine src/Shell scripts/build-content.sh \
      -type f -not -path '*/bin/*' -not -path '*/obj/*' -print0 | sort -z | xargs -0 sha256sum) | sha256sum | cut -d' ' -f1
}

stamp="$out/content.stamp"
hash="$(inputs_hash)"
if [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$hash" ] && [ -f "$out/serve/clientversion.json" ]; then
  say "Content is up to date in $out"
  exit 0
fi

say "Building the content tools"
tools="$out/tools"
dotnet build "$root/tools/BundleTool/BundleTool.csproj" -c Release --verbosity quiet -o "$tools/BundleTool" >/dev/null
dotnet build "$root/tools/ContentGen/ContentGen.csproj" -c Release --verbosity quiet -o "$tools/ContentGen" >/dev/null
bundletool() { dotnet "$tools/BundleTool/BundleTool.dll" "$@"; }
contentgen() { dotnet "$tools/ContentGen/ContentGen.dll" "$@"; }

rm -f "$stamp"
rm -rf "$out/package" "$out/package-next" "$out/content-old" "$out/content-next" "$out/serve"

# The scripts speak the demo game server's protocol; its schema has one source, the server's, and reaches
# the scripts as the module "demo_proto" that src.ab carries.
stage_protocol() {
  { printf -- '-- Made by scripts/build-content.sh from tools/DevServer/Game/demo.sproto.\nreturn [==[\n'
    cat "$root/tools/DevServer/Game/demo.sproto"
    printf ']==]\n'; } > "$1/src/demo_proto.lua"
}

# The map data: WorldGen makes the sources of data.ab, copydata.ab and pvedata.ab from a seed. It has its own
# stamp, so the world is generated again only when the generator or its arguments change.
world_args=(--seed 1330 --size 1330 --chunks 10)
build_world() {
  local world="$out/world" world_hash
  world_hash="$( (cd "$root" && find tools/WorldGen -type f -not -path '*/bin/*' -not -path '*/obj/*' -print0 | sort -z \
      | xargs -0 sha256sum; echo "${world_args[*]}") | sha256sum | cut -d' ' -f1)"
  if [ -f "$world/world.stamp" ] && [ "$(cat "$world/world.stamp")" = "$world_hash" ]; then
    say "Map data is up to date in $world"
    return
  fi
  say "Generating the map data"
  dotnet build "$root/tools/WorldGen/WorldGen.csproj" -c Release --verbosity quiet -o "$tools/WorldGen" >/dev/null
  rm -rf "$world"
  dotnet "$tools/WorldGen/WorldGen.dll" --out "$world" "${world_args[@]}" 2> >(sed 's/^/  /' >&2)
  echo "$world_hash" > "$world/world.stamp"
}
# The bundles of one package: the three data bundles, and the tile pictures their names ask for (cheap to draw).
stage_world() {
  cp -r "$out/world/data" "$out/world/copydata" "$out/world/pvedata" "$1/"
  contentgen --tiles "$out/world/tiles.txt" --bundle uires/bigscene/ground.ab --out "$1/tiles-bigscene" >/dev/null
  contentgen --tiles "$out/world/tiles.txt" --bundle uires/pvescene/ground.ab --out "$1/tiles-pvescene" >/dev/null
}
build_world

say "Package $old"
mkdir -p "$out/content-old"
cp -r "$root/content/bundles/." "$out/content-old/"
stage_protocol "$out/content-old"
stage_world "$out/content-old"
bundletool build --content "$out/content-old" --out "$out/package" --version "$old" >/dev/null
rm -rf "$out/content-old"
contentgen --content "$root/content/package" --out "$out/package" >/dev/null

say "Package $new and the update archive"
mkdir -p "$out/content-next"
cp -r "$root/content/bundles/." "$out/content-next/"
cp -r "$root/content/update/." "$out/content-next/"
stage_protocol "$out/content-next"
stage_world "$out/content-next"
archive_dir="$out/serve/mirvane/Android/$internal_version/$new"
bundletool build --content "$out/content-next" --out "$out/package-next" --version "$new" \
  --previous "$out/package" --update-out "$archive_dir" >/dev/null
contentgen --content "$root/content/package" --out "$out/package-next" >/dev/null
rm -rf "$out/content-next"

# The archive URL is <archive server>/<region path>/Android/<InternalVersion>/<res>/<archive>: the public
# servers use the region's lower-case name ("global" for Global), the studio network "slg_update/<region>".
archive="update_${old}_${new}.zip"
for region in none zhtw global slg_update/none slg_update/mirvane slg_update/zhtw slg_update/global; do
  mkdir -p "$out/serve/$region/Android/$internal_version/$new"
  cp "$archive_dir/$archive" "$out/serve/$region/Android/$internal_version/$new/"
done

# One entry for the app's identifier, and one per region name for the studio network's look-up.
{
  printf '{\n  "versions": [\n'
  sep=""
  for id in "$identifier" None Mirvane ZhTw Global; do
    printf '%s    {"bundleId": "%s", "version": "%s", "res": "%s", "appUrl": "https://example.invalid/vorn", "review": "", "server": 0, "encrypt": false}' \
      "$sep" "$id" "$app_version" "$new"
    sep=$',\n'
  done
  printf '\n  ]\n}\n'
} > "$out/serve/clientversion.json"

echo "$hash" > "$stamp"
say "Built $out/package ($old), $out/package-next ($new) and $out/serve"
