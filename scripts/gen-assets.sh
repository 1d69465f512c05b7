#!/usr/bin/env bash
# Regenerates every picture and sound of the game into src/GoStop.Assets (and docs/cardsheet.png).
# Pictures are drawn and sounds synthesised by tools/GoStop.AssetGen; voice lines are spoken by espeak-ng.
set -euo pipefail
cd "$(dirname "$0")/.."
if ! command -v espeak-ng >/dev/null 2>&1; then
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -q
  $SUDO apt-get install -y -q --no-install-recommends espeak-ng
fi
scripts/install-deps.sh
out=src/GoStop.Assets
rm -rf "$out/Image" "$out/Sound"
dotnet run -c Release --project tools/GoStop.AssetGen -- "$out" --docs docs "$@"
du -sh "$out"
