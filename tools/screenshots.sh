#!/usr/bin/env bash
# Renders every page and popup of the game into docs/screenshots/ (720 × 1280 PNGs and an index README.md):
# a first start on a fresh data folder, driven by the desktop's --tour option, under Xvfb when it is installed.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$root/docs/screenshots"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

dotnet build "$root/desktop" -c Release -nologo -v q
rm -f "$out"/*.png "$out/README.md"
run=(dotnet "$root/desktop/bin/Release/net10.0/Tarn.Desktop.dll" --window 720x1280 --seed 16 --tour "$out")
if command -v xvfb-run >/dev/null; then
    TARN_DATA_DIR="$data" xvfb-run -a -s "-screen 0 1280x1400x24" "${run[@]}"
else
    echo "xvfb-run not found: rendering offscreen" >&2
    TARN_DATA_DIR="$data" "${run[@]}" --headless
fi
echo "Pictures in $out"
