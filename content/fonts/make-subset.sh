#!/usr/bin/env bash
# Rebuilds the Chinese font the game ships: Noto Sans CJK SC Bold cut down to the glyphs our texts use.
# Those are the CJK characters found in content/**/*.yaml, in any field (a label's text, the chineseText of
# a text that follows the display language, an object's name), written out or as a double-quoted escape
# (\xXX, \uXXXX, \UXXXXXXXX); the fixed list in extra-chars.txt (menu words a scene may build in code); and
# printable ASCII, so a mixed line such as "积分 120" draws in one font. The window reads the files the same
# way (TextFonts.ContentCharacters), and a test fails when the font lacks one of them. Run it again whenever
# a scene gains Chinese text. Needs Debian's python3-fonttools and fonts-noto-cjk
# (scripts/install-deps.sh --content).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
content="$(dirname "$here")"
source_font=/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc
face=2   # the collection's faces: 0 JP, 1 KR, 2 SC, 3 TC, 4 HK (checked by name below)
out="$here/NotoSansCJKsc-Bold-subset.otf"
python=/usr/bin/python3

[ -f "$source_font" ] || { echo "make-subset: $source_font missing: apt-get install fonts-noto-cjk" >&2; exit 1; }

chars="$(mktemp)"
trap 'rm -f "$chars"' EXIT
"$python" - "$content" "$here/extra-chars.txt" "$source_font" "$face" > "$chars" <<'PY'
import pathlib, re, sys
from fontTools.ttLib import TTCollection

content, extra, font, face = pathlib.Path(sys.argv[1]), pathlib.Path(sys.argv[2]), sys.argv[3], int(sys.argv[4])
name = TTCollection(font).fonts[face]["name"].getDebugName(4)
if "CJK SC" not in name:
    sys.exit(f"make-subset: face {face} of {font} is '{name}', not the Simplified Chinese one")

def wanted(c):
    o = ord(c)
    # The same ranges as TextFonts.IsChinese: CJK symbols, kana and ideographs, compatibility
    # ideographs, full-width forms, and the supplementary ideographic planes.
    return (0x2E80 <= o <= 0x9FFF or 0xF900 <= o <= 0xFAFF or 0xFF00 <= o <= 0xFFEF
            or 0x20000 <= o <= 0x3134F)

escape = re.compile(r"\\(?:x([0-9A-Fa-f]{2})|u([0-9A-Fa-f]{4})|U([0-9A-Fa-f]{8}))")

def escaped(text):
    for m in escape.finditer(text):
        code = int(m.group(1) or m.group(2) or m.group(3), 16)
        if code <= 0x10FFFF:
            yield chr(code)

found = set()
for path in sorted(content.rglob("*.yaml")):
    text = path.read_text(encoding="utf-8")
    found.update(c for c in text if wanted(c))
    found.update(c for c in escaped(text) if wanted(c))
found.update(c for c in extra.read_text(encoding="utf-8") if not c.isspace())
found.update(chr(o) for o in range(0x20, 0x7F))
print("".join(sorted(found)))
PY

"$python" -m fontTools.subset "$source_font" --font-number="$face" \
  --text-file="$chars" --output-file="$out" \
  --layout-features='' --no-hinting --name-IDs='*' --name-legacy --name-languages='*' --notdef-outline
echo "make-subset: $(wc -m < "$chars") characters -> $(basename "$out") ($(stat -c %s "$out") bytes)"
