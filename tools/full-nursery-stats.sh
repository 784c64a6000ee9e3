#!/usr/bin/env bash
# The real app (headless, its SQLite store) on the full nursery: 96 cots, every floor area, 16 assistants.
#
#   tools/full-nursery-stats.sh [MINUTES [AFTER]]  automation `stats` over MINUTES game minutes (default 10)
#                                             after the first AFTER game seconds of the game scene (default 1;
#                                             the loading scene and the scene load come before): bytes a frame
#                                             (the automation's own bytes for its commands left out), collections
#   tools/full-nursery-stats.sh --hour [DT]   one game hour of `--headless --frames N --dt DT` (default 1/60):
#                                             wall time, needs served and cash gained
#
# The save comes from tools/full-nursery.json (rewrite it with the bench's --write-save), imported into a
# temporary folder that is removed afterwards. Build first: dotnet build Nursery.slnx -c Release.
# NURSERY_SEED picks the random seed (default 1): one seed's hour varies by about 4 % from another's, so
# weigh frame times against each other over several.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
# NURSERY_APP names another build of the app, to weigh before against after.
app="${NURSERY_APP:-$root/src/Nursery.App/bin/Release/net10.0/nursery.dll}"
save="$root/tools/full-nursery.json"
[[ -f "$app" ]] || { echo "full-nursery-stats: $app not built (dotnet build Nursery.slnx -c Release)" >&2; exit 2; }
command -v jq >/dev/null || { echo "full-nursery-stats: needs jq" >&2; exit 2; }

dir="$(mktemp -d -t nursery-full-XXXXXX)"
trap 'rm -rf "$dir"' EXIT
dotnet "$app" save import "$save" --save-dir "$dir" >/dev/null

pref() { dotnet "$app" save export "$dir/export.json" --save-dir "$dir" >/dev/null && jq -r ".prefs.\"$1\" // 0" "$dir/export.json"; }

if [[ "${1:-}" == "--hour" ]]; then
    dt="${2:-0.0166666667}"
    frames="$(awk -v dt="$dt" 'BEGIN { printf "%d", 3600 / dt + 0.5 }')"
    needs0="$(pref NEED_SATISFIED)"; cash0="$(pref MY_CASH)"
    t0="$(date +%s.%N)"
    dotnet "$app" --headless --frames "$frames" --dt "$dt" --seed "${NURSERY_SEED:-1}" --save-dir "$dir" >/dev/null
    t1="$(date +%s.%N)"
    needs1="$(pref NEED_SATISFIED)"; cash1="$(pref MY_CASH)"
    awk -v t0="$t0" -v t1="$t1" -v f="$frames" -v dt="$dt" -v n="$((needs1 - needs0))" -v c="$((cash1 - cash0))" 'BEGIN {
        printf "one game hour, real app headless: %d frames of %s s in %.2f s wall (%.1f us a frame, start-up included)\n", f, dt, t1 - t0, (t1 - t0) * 1e6 / f
        printf "per game hour: %d needs served, %d cash gained\n", n, c }'
    exit 0
fi

minutes="${1:-10}"; after="${2:-1}"
frames="$(awk -v m="$minutes" 'BEGIN { printf "%d", m * 3600 + 0.5 }')"
run() { dotnet "$app" --headless --automation --seed "${NURSERY_SEED:-1}" --save-dir "$1" 2>/dev/null; }
# The loading scene runs first: the frame the game scene (build index 1) is in, from a first run on a copy.
dotnet "$app" save import "$save" --save-dir "$dir/probe" >/dev/null
loaded="$(for i in $(seq 1 120); do printf 'step 15\ntime\n'; done | run "$dir/probe" | jq -r 'select(.scene == 1) | .frame' | head -n 1)"
[[ -n "$loaded" ]] || { echo "full-nursery-stats: the game scene never loaded" >&2; exit 1; }
skip="$(awk -v l="$loaded" -v s="$after" 'BEGIN { printf "%d", l + s * 60 + 0.5 }')"
# The measured step between two stats; before them, a step of no frames written as long: what the
# automation itself allocates for a step and a stats, taken off the measured pair.
out="$(printf 'step %d\nstats\nstep %s\nstats\nstep %d\nstats\nquit\n' "$skip" "${frames//[0-9]/0}" "$frames" | run "$dir" | grep '"allocatedBytes"')"
jq -rs --argjson frames "$frames" --argjson after "$after" '
    (.[1].allocatedBytes - .[0].allocatedBytes) as $own |
    (.[2].allocatedBytes - .[1].allocatedBytes - $own) as $b |
    "stats over \($frames) frames (\($frames / 3600) game minutes after the game scene'"'"'s first \($after) s), real app headless with its SQLite store:",
    "allocated  \($b) bytes, \(($b / $frames * 100 | round) / 100) a frame (the automation'"'"'s own \($own) bytes a command pair left out)",
    "collected  gen-0 \(.[2].gen0 - .[0].gen0), gen-1 \(.[2].gen1 - .[0].gen1), gen-2 \(.[2].gen2 - .[0].gen2)",
    "updateMs   \(.[2].updateMs) (mean of the last 600 frames)"' <<<"$out"
