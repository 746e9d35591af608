#!/usr/bin/env bash
# Regenerates the game's UI fonts from Debian's fonts-dejavu-core: DejaVu Sans regular and bold,
# cut down to the scripts the game's texts use (Latin, Latin-1, Latin Extended-A, general
# punctuation, Cyrillic) without hinting or layout tables, which the renderer does not use.
# Needs fonttools (python3-fonttools). The glyph ranges must match the code points the desktop
# renderer asks for (src/Switchback.Desktop/Rendering/FontSet.cs).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
src="${DEJAVU_DIR:-/usr/share/fonts/truetype/dejavu}"
ranges="U+0020-007E,U+00A0-00FF,U+0100-017F,U+0400-04FF,U+2000-206F"
if command -v pyftsubset >/dev/null; then subset=(pyftsubset); else subset=(python3 -m fontTools.subset); fi
for name in DejaVuSans DejaVuSans-Bold; do
  "${subset[@]}" "$src/$name.ttf" \
    --unicodes="$ranges" \
    --no-hinting --layout-features='' --drop-tables+=GSUB,GPOS,GDEF,kern,MATH,FFTM \
    --name-IDs='*' --name-languages='*' --notdef-outline \
    --output-file="$here/$name.ttf"
done
cp /usr/share/doc/fonts-dejavu-core/copyright "$here/LICENSE-DejaVu.txt"
