#!/usr/bin/env bash
# Re-records the economy tapes that tests/Nursery.App.Tests replays: the scripted player's first six game
# minutes from a fresh save, seed 1, with each economy table. Run it after a change to the economy or the
# game logic that is meant to change how those minutes go, look at the diff of the tapes, and commit them.
set -euo pipefail
cd "$(dirname "$0")/.."

tapes=tests/Nursery.App.Tests/Simulation/tapes
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

dotnet build src/Nursery.App -c Release -v quiet -nologo
app=src/Nursery.App/bin/Release/net10.0/nursery.dll

rm -f "$tapes"/*.tape
# Exact replay needs the same floating-point results: the test holds other processors to a run-through.
uname -m | sed -e 's/^x86_64$/X64/' -e 's/^aarch64$/Arm64/' > "$tapes/recorded-on.txt"
dotnet "$app" simulate --hours 0.1 --seed 1 --ab Economy=off --ab Economy=on --record "$tapes" --out "$out" >/dev/null
# A tape that does not replay here would only make the test fail: check each before it is kept.
for tape in "$tapes"/*.tape; do
    dotnet "$app" --headless --replay "$tape" | grep '^replay '
done
