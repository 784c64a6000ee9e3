#!/usr/bin/env bash
# Regenerates docs/screenshot.png, the picture README shows, with the game's own --screenshot:
# a fresh save, a fixed seed, 400 frames into the first run. Needs a display or xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs/screenshot.png}"
save="$(mktemp -d)"
trap 'rm -rf "$save"' EXIT
run=(dotnet run --project src/Nursery.App -c Release -- --save-dir "$save" --seed 1 --window 540x960 --frames 400 --screenshot "$out")
if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"; else "${run[@]}"; fi
echo "wrote $out"
