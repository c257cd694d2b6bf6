#!/usr/bin/env bash
# Builds the game's packages, one a system, each a folder that plays with nothing else installed: the game compiled
# ahead of time (ReadyToRun) with the .NET runtime beside it (self-contained), the content, the window library's
# native file for that system, and an INSTALL text; Linux's also the desktop menu entry, its icons and the script
# that installs them. Packed as dist/tilefall-<version>-<rid>.tar.gz (.zip for Windows), the version being
# Directory.Build.props' own.
#
#   scripts/package.sh [RID...]     RIDs: linux-x64 win-x64 osx-x64 osx-arm64 (default: all four)
#
# Needs the .NET SDK, tar and zip. Every RID's ReadyToRun code is made here by the Linux x64 crossgen pack.
# Only linux-x64 is trimmed: trimming (of the runtime's own assemblies alone, TrimMode=partial; ours are kept
# whole, as scenes find our component types by name) is proven by the package's own `check` and screenshot, and
# those run on Linux alone (scripts/check-packages.sh).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)"
[ -n "$version" ] || { echo "package: no <Version> in Directory.Build.props" >&2; exit 1; }
rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64 | win-x64 | osx-x64 | osx-arm64) ;;
    -h | --help) sed -n '2,14p' "$0"; exit 0 ;;
    *) echo "package: unknown RID '$rid' (linux-x64, win-x64, osx-x64 or osx-arm64)" >&2; exit 2 ;;
  esac
done
for tool in tar zip; do
  command -v "$tool" >/dev/null || { echo "package: '$tool' is missing (scripts/install-deps.sh installs it)" >&2; exit 1; }
done

stage=artifacts/package
files=scripts/package-files
mkdir -p "$stage" dist
for rid in "${rids[@]}"; do
  name="tilefall-$version-$rid"
  dir="$stage/$name"
  rm -rf "$dir" "dist/$name.tar.gz" "dist/$name.zip"
  # Globalization is invariant in every build, so the libraries' translated messages would never be read.
  options=(-c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true -p:SatelliteResourceLanguages=en)
  if [ "$rid" = linux-x64 ]; then
    # The trim analysis warns about our own reflection over our own types, which partial trimming keeps whole.
    options+=(-p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true)
  fi
  echo "package: $name"
  dotnet publish src/Tilefall.Desktop "${options[@]}" -o "$dir" -v quiet -nologo
  # The content as the game reads it; the scripts that make it stay in the repository.
  cp -r content "$dir/content"
  find "$dir/content" \( -name '*.py' -o -name '*.sh' -o -name '__pycache__' \) -prune -exec rm -rf {} +
  case "$rid" in
    linux-*)
      sed "s/@VERSION@/$version/" "$files/INSTALL-linux" > "$dir/INSTALL"
      cp "$files/tilefall.desktop" "$dir/tilefall.desktop"
      cp "$files/install-desktop-entry.sh" "$dir/install-desktop-entry.sh"
      chmod 755 "$dir/install-desktop-entry.sh" "$dir/tilefall"
      for icon in content/icon/tilefall-*.png; do
        size="${icon##*-}"; size="${size%.png}"
        mkdir -p "$dir/icons/hicolor/${size}x${size}/apps"
        cp "$icon" "$dir/icons/hicolor/${size}x${size}/apps/tilefall.png"
      done
      ;;
    win-*)
      sed "s/@VERSION@/$version/" "$files/INSTALL-win" | sed 's/$/\r/' > "$dir/INSTALL.txt"
      ;;
    osx-*)
      arch="Intel"; [ "$rid" = osx-arm64 ] && arch="Apple silicon"
      sed -e "s/@VERSION@/$version/" -e "s/@ARCH@/$arch/" "$files/INSTALL-osx" > "$dir/INSTALL"
      chmod 755 "$dir/tilefall"
      ;;
  esac
  if [ "$rid" = win-x64 ]; then
    (cd "$stage" && zip -q -r -X "../../dist/$name.zip" "$name")
    out="dist/$name.zip"
  else
    tar -C "$stage" --owner=0 --group=0 --numeric-owner --sort=name -czf "dist/$name.tar.gz" "$name"
    out="dist/$name.tar.gz"
  fi
  echo "package: $out $(du -k "$out" | cut -f1) KiB packed, $(du -sk "$dir" | cut -f1) KiB unpacked"
done
