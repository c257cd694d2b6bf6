#!/usr/bin/env bash
# Makes the arena screenshots of this folder: each arena of the build list (scripts/arenas.sh) wide (1280 x 720) and upright (720 x 1280), early (the
# player greets as the match begins), mid-match and at the end panel, seed 1, where the player is knocked out, and
# seed 2 of arena 2, where it wins; all in Chinese (a new store's language), and arena 2's again in English (-en);
# then the menu and the shop (docs/menus.md). With --menus only the menu and the shop.
# Needs an X display (DISPLAY, or run under xvfb-run) and a Release build.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
arenas=$("$root/scripts/arenas.sh" "$root/content/build.yaml")
shot() { dotnet run -c Release --no-build --project "$root/src/Tilefall.Desktop" -- screenshot --steer "$@"; }
with_arenas=1
[ "${1:-}" = --menus ] && with_arenas=0
[ "$with_arenas" = 1 ] && for size in 1280x720 720x1280; do
  w=${size%x*} h=${size#*x}
  for arena in $arenas; do
    for moment in early:260 mid:2700 end:7200; do
      name=${moment%:*} frames=${moment#*:}
      shot --scene "$arena" --seed 1 --frames "$frames" --width "$w" --height "$h" --out "$here/$arena-$name-$size.png"
      if [ "$arena" = arena2 ]; then
        shot --scene arena2 --seed 1 --frames "$frames" --width "$w" --height "$h" --store language=english --out "$here/arena2-$name-en-$size.png"
      fi
    done
  done
  shot --scene arena2 --seed 2 --frames 7200 --width "$w" --height "$h" --out "$here/arena2-win-seed2-$size.png"
  shot --scene arena2 --seed 2 --frames 7200 --width "$w" --height "$h" --store language=english --out "$here/arena2-win-seed2-en-$size.png"
done
# The menu and the shop in both languages and both shapes, and the menu in the smallest window (docs/menus.md):
# 540 frames, one whole turn of the preview, so it faces the camera; 250 points to show and spend.
menu_shot() { dotnet run -c Release --no-build --project "$root/src/Tilefall.Desktop" -- screenshot --store-int point=250 "$@"; }
for size in 1280x720 720x1280 320x240; do
  w=${size%x*} h=${size#*x}
  for scene in menu shop; do
    [ "$size" = 320x240 ] && [ "$scene" = shop ] && continue
    menu_shot --scene "$scene" --frames 540 --width "$w" --height "$h" --out "$here/$scene-zh-$size.png"
    menu_shot --scene "$scene" --frames 540 --width "$w" --height "$h" --store language=english --out "$here/$scene-en-$size.png"
  done
done
# A party on one machine (docs/menus.md): the lobby in both languages and shapes, two and four humans in arena 1
# mid-match (900 frames), four upright, and the end panel of two, in English.
for size in 1280x720 720x1280; do
  w=${size%x*} h=${size#*x}
  menu_shot --scene lobby --frames 60 --width "$w" --height "$h" --out "$here/lobby-zh-$size.png"
  menu_shot --scene lobby --frames 60 --width "$w" --height "$h" --store language=english --out "$here/lobby-en-$size.png"
done
shot --scene arena1 --players 2 --seed 1 --frames 900 --store language=english --out "$here/party2-arena1-mid-en-1280x720.png"
shot --scene arena1 --players 4 --seed 1 --frames 900 --store language=english --out "$here/party4-arena1-mid-en-1280x720.png"
shot --scene arena1 --players 4 --seed 1 --frames 900 --width 720 --height 1280 --store language=english --out "$here/party4-arena1-mid-en-720x1280.png"
shot --scene arena1 --players 2 --seed 1 --frames 7200 --store language=english --out "$here/party2-arena1-end-en-1280x720.png"
