"""Builds the game's font: the Simplified Chinese face of Noto Sans CJK, cut down to the
characters the game actually shows: ASCII, every non-ASCII character of the C# sources outside
comments (so every character of every string literal), and tools/fonts/extra-chars.txt.

Run through make-font-subset.sh; it needs Debian's fonts-noto-cjk and fonttools.
The output is byte-for-byte reproducible for the same inputs (the head timestamp is kept).
"""
import argparse
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

FACE_NAME = "Noto Sans CJK SC"


def source_chars(source):
    """Yields the code points of a C# file outside comments: every string and char literal (regular,
    verbatim, interpolated, raw; \\u, \\U and \\x escapes decoded) and the code between them.

    Strings are scanned only so that "//" inside one is not taken for a comment; collecting the code
    too costs at most a glyph for a non-ASCII identifier and never misses a character of a literal,
    however its interpolation holes nest.
    """
    i, n = 0, len(source)
    while i < n:
        c = source[i]
        if source.startswith("//", i):
            j = source.find("\n", i)
            i = n if j < 0 else j + 1
            continue
        if source.startswith("/*", i):
            j = source.find("*/", i + 2)
            i = n if j < 0 else j + 2
            continue
        if c == '"':
            verbatim = False
            b = i - 1
            while b >= 0 and source[b] in "$@":
                if source[b] == "@":
                    verbatim = True
                b -= 1
            if source.startswith('"""', i):
                k = i
                while k < n and source[k] == '"':
                    k += 1
                quotes = k - i
                end = source.find('"' * quotes, k)
                end = n if end < 0 else end
                for ch in source[k:end]:
                    yield ord(ch)
                i = end + quotes
                continue
            k = i + 1
            while k < n:
                ch = source[k]
                if verbatim:
                    if ch == '"':
                        if k + 1 < n and source[k + 1] == '"':
                            k += 2
                            continue
                        break
                elif ch == '"' or ch == "\n":
                    break
                elif ch == "\\" and k + 1 < n:
                    cp, k = escape(source, k)
                    if cp is not None:
                        yield cp
                    continue
                yield ord(ch)
                k += 1
            i = k + 1
            continue
        if c == "'":
            k = i + 1
            if k < n and source[k] == "\\":
                cp, k = escape(source, k)
                if cp is not None:
                    yield cp
            elif k < n:
                yield ord(source[k])
                k += 1
            i = k + 1 if k < n and source[k] == "'" else i + 1
            continue
        yield ord(c)
        i += 1


def escape(source, k):
    """Decodes the escape at source[k] == '\\'; returns (code point or None, next index)."""
    e = source[k + 1]
    width = {"u": 4, "U": 8}.get(e)
    if width:
        try:
            return int(source[k + 2:k + 2 + width], 16), k + 2 + width
        except ValueError:
            return None, k + 2
    if e == "x":
        m = k + 2
        while m < len(source) and m < k + 6 and source[m] in "0123456789abcdefABCDEF":
            m += 1
        return (int(source[k + 2:m], 16) if m > k + 2 else None), m
    return None, k + 2


def collect(src_root, extra_file):
    cps = set(range(32, 127))
    files = []
    for root, dirs, names in os.walk(src_root):
        dirs[:] = sorted(d for d in dirs if d not in ("bin", "obj"))
        for name in sorted(names):
            if name.endswith(".cs"):
                files.append(os.path.join(root, name))
    for path in files:
        with open(path, encoding="utf-8-sig") as f:
            for cp in source_chars(f.read()):
                if cp > 126:
                    cps.add(cp)
    if extra_file and os.path.exists(extra_file):
        with open(extra_file, encoding="utf-8") as f:
            for line in f:
                if line.startswith("#"):
                    continue
                for ch in line.rstrip("\n"):
                    if ord(ch) >= 32:
                        cps.add(ord(ch))
    # controls and invisible formatting never need a glyph
    return sorted(cp for cp in cps if cp >= 32 and not (0x7F <= cp < 0xA0) and cp not in (0xFEFF, 0x200B))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--ttc", required=True)
    ap.add_argument("--src", required=True, help="folder whose .cs files hold the game's strings")
    ap.add_argument("--extra", help="file with additional characters to keep")
    ap.add_argument("--out", required=True)
    ap.add_argument("--list", help="also write the kept code points here, one U+XXXX a line")
    args = ap.parse_args()

    collection = TTCollection(args.ttc, recalcTimestamp=False, lazy=False)
    face = None
    for font in collection.fonts:
        if font["name"].getDebugName(1) == FACE_NAME:
            face = font
            break
    if face is None:
        sys.exit(f"make_font_subset: no '{FACE_NAME}' face in {args.ttc}")

    wanted = collect(args.src, args.extra)
    cmap = face.getBestCmap()
    missing = [cp for cp in wanted if cp not in cmap]
    for cp in missing:
        print(f"make_font_subset: the face has no glyph for U+{cp:04X} {chr(cp)!r}", file=sys.stderr)
    kept = [cp for cp in wanted if cp in cmap]

    options = subset.Options()
    options.layout_features = []
    options.hinting = False
    options.desubroutinize = True
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.recalc_timestamp = False
    subsetter = subset.Subsetter(options=options)
    subsetter.populate(unicodes=kept)
    subsetter.subset(face)
    face.recalcTimestamp = False
    os.makedirs(os.path.dirname(os.path.abspath(args.out)), exist_ok=True)
    face.save(args.out)

    if args.list:
        with open(args.list, "w", encoding="utf-8") as f:
            for cp in kept:
                f.write(f"U+{cp:04X}\n")
    print(f"make_font_subset: {len(kept)} code points -> {args.out} ({os.path.getsize(args.out)} bytes)")
    return 1 if missing else 0


if __name__ == "__main__":
    sys.exit(main())
