#!/bin/sh
# Rebuilds assets/fonts/HushhouseSans.ttf and assets/fonts/charset.txt from WenQuanYi Micro Hei.
#
#   tools/font/build-font.sh [EXTRA_TEXT_FILE...]
#
# Needs Debian's fonts-wqy-microhei and python3-fonttools:
#   apt-get install -y fonts-wqy-microhei python3-fonttools
# The character set is ASCII U+0020..U+007E, every non-ASCII character of the C# sources under
# src/, of the content files under assets/, of tools/font/extra-chars.txt and of any extra files given, plus fixed punctuation ranges
# (see collect-chars.py). Only needed when texts change: the built font is committed and
# nothing at run time or in CI runs this script.
set -eu

ROOT=$(cd "$(dirname "$0")/../.." && pwd)
SRC_FONT=${SRC_FONT:-/usr/share/fonts/truetype/wqy/wqy-microhei.ttc}
PY=/usr/bin/python3   # Debian's python, which has fontTools; not the one first on PATH
OUT_DIR="$ROOT/assets/fonts"
OUT_FONT="$OUT_DIR/HushhouseSans.ttf"
CHARSET="$OUT_DIR/charset.txt"

[ -f "$SRC_FONT" ] || { echo "missing $SRC_FONT (apt-get install fonts-wqy-microhei)" >&2; exit 1; }

TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT

find "$ROOT/src" -name '*.cs' -not -path '*/obj/*' -not -path '*/bin/*' | LC_ALL=C sort > "$TMP/files"
find "$ROOT/assets" -name '*.json' | LC_ALL=C sort >> "$TMP/files"
echo "$ROOT/tools/font/extra-chars.txt" >> "$TMP/files"
for f in "$@"; do echo "$f" >> "$TMP/files"; done

# shellcheck disable=SC2046
"$PY" "$ROOT/tools/font/collect-chars.py" --font "$SRC_FONT" --face 0 $(cat "$TMP/files") > "$TMP/charset"

# Full text for the subsetter: printable ASCII plus the collected characters.
"$PY" -c 'import sys; sys.stdout.write("".join(map(chr, range(0x20, 0x7F))))' > "$TMP/text"
cat "$TMP/charset" >> "$TMP/text"

mkdir -p "$OUT_DIR"
# Fixed timestamp so a rebuild from the same inputs gives the same bytes. Layout tables,
# vertical metrics and hinting are dropped: the renderer does no shaping and no hinting.
SOURCE_DATE_EPOCH=1230768000 "$PY" -m fontTools.subset "$SRC_FONT" \
    --font-number=0 \
    --text-file="$TMP/text" \
    --output-file="$OUT_FONT" \
    --drop-tables+=GSUB,GPOS,GDEF,BASE,JSTF,vhea,vmtx,FFTM \
    --layout-features= \
    --no-hinting \
    --name-IDs='*' --name-languages='*' \
    --notdef-outline \
    --recalc-bounds

cp "$TMP/charset" "$CHARSET"
echo "wrote $OUT_FONT ($(wc -c < "$OUT_FONT") bytes) and $CHARSET ($(tr -d '\n' < "$CHARSET" | wc -m) characters)"
