#!/usr/bin/env bash
# Installs what the game needs, builds it and opens the window.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-deps.sh
exec scripts/run.sh "$@"
