#!/usr/bin/env bash
# Proves the packages that scripts/package.sh made in dist/: the Linux one is unpacked into a temporary folder and,
# with no `dotnet` on the PATH and no DOTNET_ROOT (and, as root, the machine's .NET folder hidden), runs `./tilefall --version` (which must print the version of
# Directory.Build.props), `./tilefall check` and a screenshot of the menu under a virtual display; every other
# system's package must hold its executable and that system's native window library. Exit 1 at the first fault.
#
#   scripts/check-packages.sh
set -euo pipefail
cd "$(dirname "$0")/.."
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)"
fail() { echo "check-packages: $*" >&2; exit 1; }

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

linux="dist/tilefall-$version-linux-x64.tar.gz"
[ -f "$linux" ] || fail "$linux is missing (run scripts/package.sh)"
tar -C "$tmp" -xzf "$linux"
game="$tmp/tilefall-$version-linux-x64"
for f in tilefall libraylib.so libcoreclr.so INSTALL tilefall.desktop install-desktop-entry.sh content/build.yaml \
         icons/hicolor/256x256/apps/tilefall.png; do
  [ -e "$game/$f" ] || fail "the Linux package has no $f"
done

# A PATH with no dotnet on it: every folder of the PATH, less any that holds one, and xvfb-run's own folder through
# links to its programs but dotnet.
bin="$tmp/bin"
mkdir -p "$bin"
path=""
IFS=: read -r -a dirs <<< "$PATH"
for d in "${dirs[@]}"; do
  [ -d "$d" ] || continue
  if [ -e "$d/dotnet" ]; then
    for f in "$d"/*; do [ "$(basename "$f")" = dotnet ] || ln -sf "$f" "$bin/"; done
  else
    path="${path:+$path:}$d"
  fi
done
path="$bin${path:+:$path}"
# As root, the machine's .NET folder is also hidden (an empty folder mounted over it, in a mount namespace of the
# check's own): the package must run without it, not merely without finding it on the PATH.
hide=()
dotnet_dir=""
if command -v dotnet >/dev/null; then
  dotnet_dir="$(dirname "$(readlink -f "$(command -v dotnet)")")"
fi
if [ -n "$dotnet_dir" ] && [ "$(id -u)" -eq 0 ] && unshare -m true 2>/dev/null; then
  hide=(unshare -m sh -c 'mount -t tmpfs none "$0" && exec "$@"' "$dotnet_dir")
fi
run() { (cd "$game" && env -u DOTNET_ROOT -u DOTNET_ROOT_X64 PATH="$path" HOME="$tmp/home" XDG_DATA_HOME="$tmp/data" "${hide[@]}" "$@"); }
run sh -c '! command -v dotnet >/dev/null' || fail "dotnet is still on the PATH for the check"
if [ "${#hide[@]}" -gt 0 ]; then
  run sh -c '[ ! -e "$1/dotnet" ] && [ ! -e "$1/shared" ]' sh "$dotnet_dir" || fail "$dotnet_dir is still there for the check"
  echo "check-packages: the Linux package runs with no dotnet on the PATH, no DOTNET_ROOT, and $dotnet_dir hidden"
else
  echo "check-packages: the Linux package runs with no dotnet on the PATH and no DOTNET_ROOT ($dotnet_dir is not hidden: that needs root)"
fi

printed="$(run ./tilefall --version)"
echo "check-packages: ./tilefall --version: $printed"
case "$printed" in "$version" | "$version+"*) ;; *) fail "--version printed '$printed', not $version" ;; esac
run ./tilefall check || fail "./tilefall check failed in the package"
run xvfb-run -a -s "-screen 0 1280x720x24" ./tilefall screenshot --scene menu --frames 60 --out "$tmp/menu.png" --bench \
  || fail "the package's screenshot failed"
[ -s "$tmp/menu.png" ] || fail "the package's screenshot wrote no picture"

# The other systems: the executable and the native window library for each, and the runtime beside them.
check_listing() {
  local archive="$1" listing="$2"; shift 2
  for f in "$@"; do
    grep -qx "$f" "$listing" || fail "$archive has no $f"
  done
  echo "check-packages: $archive holds $*"
}
# The first bytes of a binary say which system and processor it is for: a Mach-O file's magic and CPU type
# (x86-64 01000007, arm64 0100000c, both little-endian), a Windows file's MZ header.
kind() {
  local head
  head="$(od -A n -t x1 -N 8 "$1" | tr -d ' \n')"
  case "$head" in
    cffaedfe07000001) echo macho-x64 ;;
    cffaedfe0c000001) echo macho-arm64 ;;
    4d5a*) echo pe ;;
    7f454c46*) echo elf ;;
    *) echo "unknown ($head)" ;;
  esac
}
check_kind() {
  local file="$1" want="$2" got
  got="$(kind "$file")"
  [ "$got" = "$want" ] || fail "${file#"$tmp"/} is $got, not $want"
}
for rid in osx-x64 osx-arm64; do
  name="tilefall-$version-$rid"
  archive="dist/$name.tar.gz"
  [ -f "$archive" ] || fail "$archive is missing (run scripts/package.sh)"
  tar -tzf "$archive" > "$tmp/$rid.txt"
  check_listing "$archive" "$tmp/$rid.txt" "$name/tilefall" "$name/libraylib.dylib" "$name/libcoreclr.dylib" "$name/content/build.yaml"
  tar -C "$tmp" -xzf "$archive" "$name/tilefall" "$name/libraylib.dylib"
  [ -x "$tmp/$name/tilefall" ] || fail "$archive's tilefall is not executable"
  for f in tilefall libraylib.dylib; do check_kind "$tmp/$name/$f" "macho-${rid#osx-}"; done
done
name="tilefall-$version-win-x64"
archive="dist/$name.zip"
[ -f "$archive" ] || fail "$archive is missing (run scripts/package.sh)"
unzip -Z1 "$archive" > "$tmp/win-x64.txt"
check_listing "$archive" "$tmp/win-x64.txt" "$name/tilefall.exe" "$name/raylib.dll" "$name/coreclr.dll" "$name/content/build.yaml"
unzip -q -d "$tmp" "$archive" "$name/tilefall.exe" "$name/raylib.dll"
for f in tilefall.exe raylib.dll; do check_kind "$tmp/$name/$f" pe; done
check_kind "$game/libraylib.so" elf
echo "check-packages: all packages hold what they need; the Linux one plays with no .NET installed"
