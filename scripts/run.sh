#!/usr/bin/env bash
# Builds and runs the game; arguments go to the game (see README).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/GoStop.Desktop/GoStop.Desktop.csproj -c Release -v quiet -nologo
exec dotnet src/GoStop.Desktop/bin/Release/net10.0/GoStop.Desktop.dll "$@"
