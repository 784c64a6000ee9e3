#!/usr/bin/env bash
# Regenerates assets/fonts/NotoSansSC-Subset.otf from the game's own strings.
# Needs Debian's fonts-noto-cjk and fonttools: apt-get install -y fonts-noto-cjk fonttools
# Run it again whenever a string of the game gains a character (a test says when).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
weight="${NURSERY_FONT_WEIGHT:-Bold}"
ttc="${NURSERY_CJK_TTC:-/usr/share/fonts/opentype/noto/NotoSansCJK-$weight.ttc}"
licence_src="/usr/share/doc/fonts-noto-cjk/copyright"
out="$repo/assets/fonts/NotoSansSC-Subset.otf"

if [[ ! -f "$ttc" ]]; then
  echo "make-font-subset: $ttc not found (apt-get install -y fonts-noto-cjk)" >&2
  exit 1
fi

/usr/bin/python3 "$here/make_font_subset.py" \
  --ttc "$ttc" --src "$repo/src" --extra "$here/extra-chars.txt" --out "$out"

# The licence travels with the font: the SIL OFL 1.1 text from the Debian package's copyright file.
if [[ -f "$licence_src" ]]; then
  {
    echo "NotoSansSC-Subset.otf is a subset of Noto Sans CJK SC $weight."
    /usr/bin/python3 -c 'import sys; from fontTools.ttLib import TTFont; print(TTFont(sys.argv[1])["name"].getDebugName(0))' "$out"
    echo
    # the stand-alone licence stanza: "License: SIL-1.1" followed by indented lines
    /usr/bin/python3 - "$licence_src" <<'PY'
import sys
lines = open(sys.argv[1], encoding="utf-8").read().split("\n")
for i, line in enumerate(lines):
    if line == "License: SIL-1.1" and i + 1 < len(lines) and lines[i + 1].startswith(" "):
        for body in lines[i + 1:]:
            if not body.startswith(" "):
                break
            body = body[1:]
            print("" if body == "." else body)
        break
PY
  } > "$repo/assets/fonts/LICENSE-OFL.txt"
fi
