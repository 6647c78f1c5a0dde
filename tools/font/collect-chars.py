#!/usr/bin/python3
"""Collect the non-ASCII characters the bundled font must carry.

Usage: collect-chars.py --font FONT [--face N] FILE...

Prints one line: every non-ASCII character found in the given text files (required: the
script fails when the font lacks one of them), plus the fixed punctuation and symbol ranges
below (kept only where the font has a glyph), sorted by code point. ASCII U+0020..U+007E is
always included by the build and is not listed.

Only a build-time tool: nothing at run time or in CI depends on it.
"""
import argparse
import sys
import unicodedata

from fontTools.ttLib import TTFont

# Optional ranges: Latin-1 supplement, common general punctuation and arrows/maths used in
# labels, CJK symbols and punctuation, full-width ASCII variants and full-width signs.
OPTIONAL_RANGES = [
    (0x00A0, 0x00FF),
    (0x2010, 0x2027),
    (0x2030, 0x203A),
    (0x2190, 0x2193),
    (0x2212, 0x2212),
    (0x2260, 0x2265),
    (0x3000, 0x303F),
    (0xFF01, 0xFF5E),
    (0xFFE0, 0xFFE6),
]

# Not drawn as glyphs: controls, format characters and separators. Non-ASCII spaces (Zs) are
# left out too, so the one-line charset file survives trimming; draw them as an ASCII space.
SKIP_CATEGORIES = {"Cc", "Cf", "Cs", "Co", "Cn", "Zs", "Zl", "Zp"}


def wanted(ch: str) -> bool:
    return ord(ch) > 0x7E and unicodedata.category(ch) not in SKIP_CATEGORIES


def main() -> int:
    ap = argparse.ArgumentParser()
    ap.add_argument("--font", required=True)
    ap.add_argument("--face", type=int, default=0)
    ap.add_argument("files", nargs="+")
    args = ap.parse_args()

    font = TTFont(args.font, fontNumber=args.face, lazy=True)
    cmap = font.getBestCmap()

    required = set()
    for path in args.files:
        with open(path, encoding="utf-8") as f:
            required.update(ch for ch in f.read() if wanted(ch))

    missing = sorted(ch for ch in required if ord(ch) not in cmap)
    if missing:
        listed = " ".join(f"U+{ord(c):04X}({c})" for c in missing)
        print(f"font lacks {len(missing)} required characters: {listed}", file=sys.stderr)
        return 1

    chars = set(required)
    for lo, hi in OPTIONAL_RANGES:
        for cp in range(lo, hi + 1):
            ch = chr(cp)
            if cp in cmap and wanted(ch):
                chars.add(ch)

    sys.stdout.write("".join(sorted(chars, key=ord)) + "\n")
    print(f"{len(required)} required, {len(chars)} non-ASCII characters in all", file=sys.stderr)
    return 0


if __name__ == "__main__":
    sys.exit(main())
