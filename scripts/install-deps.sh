#!/usr/bin/env bash
# Installs the Debian packages the desktop window and its tests need: a virtual X server and Mesa's
# software OpenGL, plus the X11 and sound libraries that libraylib.so opens at run time (it links only
# libc and libm and loads the rest with dlopen, so ldd alone does not show them), and a sound server
# with its recorder, which the tests start on their own (no daemon is set up or left running).
#
#   scripts/install-deps.sh            packages to build, run and test
#   scripts/install-deps.sh --content  also the tools that regenerate content/ (Python imaging, fonts)
#
# Safe to run again: it asks apt only for what is missing, and does nothing when all is there.
set -euo pipefail

runtime_packages=(
  xvfb xauth                                  # virtual display for the window tests
  libgl1 libglx-mesa0 libgl1-mesa-dri         # OpenGL through GLX with Mesa's software rasteriser
  libx11-6 libx11-xcb1 libxcursor1 libxext6 libxi6 libxinerama1 libxrandr2 libxrender1
  libasound2                                  # sound output; without a device the game runs silent
  pulseaudio pulseaudio-utils                 # a sound server the window tests start and record (parec) to hear the game
  libxtst6                                    # the X test extension the window tests click and type through
  libxdamage1                                 # the damage extension the window monkey sees each frame drawn through
  zip unzip                                   # scripts/package.sh packs the Windows package; check-packages.sh lists it
)
content_packages=(
  python3 python3-pil python3-numpy python3-fonttools
  fonts-comfortaa fonts-noto-cjk
)

packages=("${runtime_packages[@]}")
for arg in "$@"; do
  case "$arg" in
    --content) packages+=("${content_packages[@]}") ;;
    -h|--help) sed -n '2,8p' "$0"; exit 0 ;;
    *) echo "install-deps: unknown option '$arg' (try --help)" >&2; exit 2 ;;
  esac
done

missing=()
for p in "${packages[@]}"; do
  if [ "$(dpkg-query -W -f='${db:Status-Status}' "$p" 2>/dev/null || true)" != "installed" ]; then
    missing+=("$p")
  fi
done

if [ "${#missing[@]}" -eq 0 ]; then
  echo "install-deps: all ${#packages[@]} Debian packages already installed"
else
  sudo=()
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then
      sudo=(sudo)
    else
      echo "install-deps: run as root to install: ${missing[*]}" >&2
      exit 1
    fi
  fi
  echo "install-deps: installing ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  "${sudo[@]}" apt-get update -q
  "${sudo[@]}" apt-get install -y -q --no-install-recommends "${missing[@]}"
fi

if ! command -v dotnet >/dev/null 2>&1; then
  cat >&2 <<'MSG'
install-deps: the .NET SDK is missing. Tilefall needs the .NET 10 SDK (the `dotnet` command on PATH).
Debian's own archive does not carry it: install it from Microsoft's packages or their install script,
then run `dotnet --version` to check that it reports 10.0 or later.
MSG
  exit 1
fi
sdk_major="$(dotnet --version 2>/dev/null | cut -d. -f1)"
if [ -z "$sdk_major" ] || [ "$sdk_major" -lt 10 ]; then
  echo "install-deps: dotnet $(dotnet --version 2>/dev/null || echo '?') found; Tilefall needs the .NET 10 SDK or later" >&2
  exit 1
fi
