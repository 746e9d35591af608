#!/usr/bin/env bash
# Regenerates the game's UI fonts from Debian's Noto fonts, cut down to the characters the game can show:
#   NotoSans-*.ttf         Latin, Greek and Cyrillic          (fonts-noto-core)
#   NotoSansCJK-*.otf      Korean and Japanese                (fonts-noto-cjk, the collection's Japanese face)
#   NotoSansCJK-SC-*.otf   Chinese                            (fonts-noto-cjk, the collection's Simplified Chinese face:
#                          the same characters take other shapes there, 直 真 今 and the 辶 of 速 道 过 among them)
#   NotoSansArabic-*.ttf   Arabic with its presentation forms (fonts-noto-core)
# The characters are read from the texts themselves: every cell of the language table and every character of the
# game's C# sources (the twelve-entry arrays and other strings live there), plus printable ASCII and the Arabic
# presentation forms that the game's Arabic shaper writes. Each font keeps those of them it has. No hinting and no
# layout tables: the renderer draws plain glyphs and the game shapes Arabic itself.
# Needs: apt-get install fonts-noto-core fonts-noto-cjk python3-fonttools
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
core="${NOTO_CORE_DIR:-/usr/share/fonts/truetype/noto}"
cjk="${NOTO_CJK_DIR:-/usr/share/fonts/opentype/noto}"
python=/usr/bin/python3
chars="$(mktemp)"
trap 'rm -f "$chars"' EXIT

"$python" - "$repo" > "$chars" <<'PY'
import pathlib, sys
repo = pathlib.Path(sys.argv[1])
used = set(range(0x20, 0x7F))
for tsv in (repo / "src").rglob("*.tsv"):
    used.update(ord(c) for c in tsv.read_text(encoding="utf-8-sig"))
for cs in (repo / "src").rglob("*.cs"):
    used.update(ord(c) for c in cs.read_text(encoding="utf-8-sig"))
# what the shaper makes of Arabic letters: Presentation Forms-B (letters, lam-alef) and the Forms-A letters it uses
used.update(range(0xFE70, 0xFEFD))
used.update([*range(0xFB56, 0xFB5A), *range(0xFB7A, 0xFB7E), 0xFB8A, 0xFB8B, *range(0xFB8E, 0xFB96), *range(0xFBFC, 0xFC00)])
used.update(range(0x0660, 0x066D))  # Arabic-Indic digits and separators
for c in sorted(c for c in used if c >= 0x20 and not 0xD800 <= c <= 0xDFFF):
    print(f"U+{c:04X}")
PY

subset() { # source, output, extra options
  local src="$1" out="$2"; shift 2
  "$python" -m fontTools.subset "$src" --unicodes-file="$chars" \
    --no-hinting --layout-features='' --drop-tables+=GSUB,GPOS,GDEF,BASE,JSTF,MATH,kern,FFTM,vhea,vmtx,VORG \
    --name-IDs='*' --name-languages='*' --notdef-outline --output-file="$here/$out" "$@"
}
for style in Regular Bold; do
  subset "$core/NotoSans-$style.ttf" "NotoSans-$style.ttf"
  subset "$core/NotoSansArabic-$style.ttf" "NotoSansArabic-$style.ttf"
  subset "$cjk/NotoSansCJK-$style.ttc" "NotoSansCJK-$style.otf" --font-number=0
  subset "$cjk/NotoSansCJK-$style.ttc" "NotoSansCJK-SC-$style.otf" --font-number=2
done
{
  echo "The game's fonts are subsets of Noto Sans, Noto Sans Arabic and Noto Sans CJK, made by make-fonts.sh"
  echo "from Debian's fonts-noto-core and fonts-noto-cjk. They are licensed under the SIL Open Font License,"
  echo "Version 1.1; the packages' copyright files follow."
  echo; echo "==== fonts-noto-core ===="; cat /usr/share/doc/fonts-noto-core/copyright
  echo; echo "==== fonts-noto-cjk ===="; cat /usr/share/doc/fonts-noto-cjk/copyright
} > "$here/LICENSE-Noto.txt"
