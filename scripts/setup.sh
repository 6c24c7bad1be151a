#!/usr/bin/env bash
# Shared set-up for ./run and ./test: checks the toolchain, installs the Debian packages the project needs,
# restores NuGet packages and builds the native parts. Sourced, not run.
set -euo pipefail

VORN_ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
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
  # The desktop window: Xvfb for the window tests (xauth for xvfb-run; libxtst6 sends them real clicks), the X11 and GLX libraries the window
  # library opens at run time, Mesa's software renderer, the sound library, and the UI font (Latin + CJK).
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
  local missing=() p
  for p in "${VORN_APT_PACKAGES[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed'; then
      missing+=("$p")
    fi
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
  vorn_say "Building the native libraries"
  cmake -S "$VORN_ROOT/native" -B "$VORN_ROOT/.build/native" -DCMAKE_BUILD_TYPE=Release >/dev/null
  cmake --build "$VORN_ROOT/.build/native" -j "$(nproc)" >/dev/null
}

vorn_setup() {
  vorn_check_dotnet
  vorn_install_packages
  vorn_build_native
  vorn_say "Restoring NuGet packages"
  dotnet restore "$VORN_ROOT/VornShell.slnx" --verbosity quiet
}
