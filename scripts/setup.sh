#!/usr/bin/env bash
# Shared set-up for ./run and ./test: checks the toolchain, installs the Debian packages the project needs,
# restores NuGet packages and builds the native parts. Sourced, not run. Steps whose inputs have not changed
# since they last succeeded are skipped (scripts/stamps.sh), so a second run costs a fraction of a second.
set -euo pipefail

VORN_ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
source "$VORN_ROOT/scripts/stamps.sh"
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# Debian packages the build, the tests or the game need at run time. Later parts add to this list.
VORN_APT_PACKAGES=(
  ca-certificates
  unzip
  cmake
  gcc
  make
  libc6-dev
  liblua5.3-0
  liblua5.3-dev
  lua-cjson
  lua-lpeg
  lua-socket
  # Navigation meshes: Recast/Detour, headers and link names for the shim's build, and the shared libraries.
  g++
  librecast-dev
  librecast1
  # The desktop window: Xvfb for the window tests (xauth for xvfb-run; libxtst6 sends them real clicks), the X11
  # and GLX libraries the window library opens at run time, Mesa's software renderer, the sound library, the UI
  # font (Latin + CJK) and the fonts the text renderer falls back on for what it lacks (Thai, Korean letters,
  # rarer Latin and Cyrillic).
  xvfb
  xauth
  libx11-6
  libx11-xcb1
  libxcursor1
  libxi6
  libxinerama1
  libxrandr2
  libxxf86vm1
  libxtst6
  libglx0
  libglx-mesa0
  libgl1-mesa-dri
  libasound2
  fonts-wqy-microhei
  fonts-tlwg-loma-ttf
  fonts-nanum
  fonts-dejavu-core
)

vorn_say() { printf '[setup] %s\n' "$*" >&2; }

vorn_check_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    vorn_say "The .NET 10 SDK is missing. Install it (see https://learn.microsoft.com/dotnet/core/install/linux-debian), then run this again."
    exit 1
  fi
  local major
  major="$(dotnet --version 2>/dev/null | cut -d. -f1)"
  if [ -z "$major" ] || [ "$major" -lt 10 ]; then
    vorn_say "dotnet $(dotnet --version 2>/dev/null) is too old: the .NET 10 SDK is needed."
    exit 1
  fi
}

vorn_install_packages() {
  local missing=() p installed
  # One query for the whole list: asking per package costs a process each.
  installed=" $(dpkg-query -W -f='${Package} ${db:Status-Abbrev}\n' "${VORN_APT_PACKAGES[@]}" 2>/dev/null \
      | awk '$2 == "ii" { sub(/:.*/, "", $1); printf "%s ", $1 }' || true) "
  for p in "${VORN_APT_PACKAGES[@]}"; do
    [[ "$installed" == *" $p "* ]] || missing+=("$p")
  done
  [ "${#missing[@]}" -eq 0 ] && return 0
  if [ "$(id -u)" -eq 0 ]; then
    vorn_say "Installing Debian packages: ${missing[*]}"
    DEBIAN_FRONTEND=noninteractive apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    vorn_say "These Debian packages are missing: ${missing[*]}"
    vorn_say "Install them with:"
    printf '  sudo apt-get install -y %s\n' "${missing[*]}" >&2
    vorn_say "then run this again."
    exit 1
  fi
}

vorn_build_native() {
  # The same CMake build runs inside every dotnet build (native/Native.targets); doing it here first
  # gives a clear failure before NuGet and MSBuild output bury it.
  [ -f "$VORN_ROOT/native/CMakeLists.txt" ] || return 0
  local hash
  hash="$(vorn_hash native)"
  if vorn_stamp_fresh native "$hash" && compgen -G "$VORN_ROOT/.build/native/lib/*.so" >/dev/null; then
    return 0
  fi
  vorn_say "Building the native libraries"
  cmake -S "$VORN_ROOT/native" -B "$VORN_ROOT/.build/native" -DCMAKE_BUILD_TYPE=Release >/dev/null
  cmake --build "$VORN_ROOT/.build/native" -j "$(nproc)" >/dev/null
  vorn_stamp native "$hash"
}

# The files NuGet's restore reads: every project file, the shared build properties and the solution.
vorn_restore_inputs() {
  (cd "$VORN_ROOT" && find . -path ./.build -prune -o \( -name '*.csproj' -o -name '*.props' -o -name '*.targets' \
      -o -name '*.slnx' -o -iname 'nuget.config' \) -type f -not -path '*/bin/*' -not -path '*/obj/*' -print | LC_ALL=C sort)
}

vorn_restore() {
  local hash projects p restored=1
  projects="$(vorn_restore_inputs)"
  # shellcheck disable=SC2086 # the paths hold no blanks
  hash="$(vorn_hash $projects)"
  for p in $projects; do
    if [[ "$p" == *.csproj ]] && [ ! -f "$VORN_ROOT/$(dirname "$p")/obj/project.assets.json" ]; then
      restored=0
    fi
  done
  if [ "$restored" -eq 1 ] && vorn_stamp_fresh restore "$hash"; then
    return 0
  fi
  vorn_say "Restoring NuGet packages"
  dotnet restore "$VORN_ROOT/VornShell.slnx" --verbosity quiet
  vorn_stamp restore "$hash"
}

vorn_setup() {
  vorn_check_dotnet
  vorn_install_packages
  vorn_build_native
  vorn_restore
}
