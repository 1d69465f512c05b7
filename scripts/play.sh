#!/usr/bin/env bash
# Installs what the game needs, builds it and opens the window.
set -euo pipefail
cd "$(dirname "$0")/.."
# A window nobody can see would play and save games by itself: stop before installing anything.
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [ "$(uname -s)" = Linux ]; then
  case " $* " in
    *" --frames "*|*" --bench"*|*" --screenshot "*) ;;
    *) echo "고스톱: 화면이 없습니다 (no display: run it in a desktop session, or under xvfb-run)" >&2; exit 4 ;;
  esac
fi
scripts/install-deps.sh
exec scripts/run.sh "$@"
