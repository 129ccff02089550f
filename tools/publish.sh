#!/usr/bin/env bash
# Builds the player's release of the game: a self-contained, ReadyToRun, single-file Tarn.Desktop with its native
# libraries, assets, icon, Linux desktop entry and third-party notices beside it. Runs without a .NET SDK.
#
#   tools/publish.sh                 # linux-x64 into out/release/linux-x64
#   tools/publish.sh win-x64         # Windows into out/release/win-x64
#   tools/publish.sh linux-x64 DIR   # into DIR
set -euo pipefail
cd "$(dirname "$0")/.."

rid="${1:-linux-x64}"
case "$rid" in
  linux-x64|win-x64) ;;
  *) echo "usage: tools/publish.sh [linux-x64|win-x64] [OUTPUT]" >&2; exit 2 ;;
esac
out="${2:-out/release/$rid}"

# The runtime and self-contained settings go on the command line too, so the referenced server project agrees.
dotnet publish desktop -p:PublishProfile="$rid" -r "$rid" --self-contained -p:DebugType=embedded -o "$out" -nologo
cp THIRD-PARTY-NOTICES.md "$out/"
# The builds of the projects the desktop references leave runtime files that the single executable does not use.
rm -f "$out"/*.pdb "$out"/Tarn.GameServer "$out"/Tarn.GameServer.exe "$out"/Tarn.GameServer.deps.json "$out"/Tarn.GameServer.runtimeconfig.json
# Windows has no desktop entry; the ASP.NET Core module for IIS is not used by the embedded server.
if [ "$rid" = win-x64 ]; then rm -f "$out/tarn.desktop" "$out/aspnetcorev2_inprocess.dll"; fi
echo "Release build for $rid in $out ($(du -sh "$out" | cut -f1))"
