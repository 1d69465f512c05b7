#!/usr/bin/env bash
# Screenshots of the notice, ranking and friends pages into docs/ (web-notices.png, web-ranking.png,
# web-friends.png): headless Debian chromium at 1280x720 against the real server process with the
# browser tests' fixture players (tests/GoStop.Web.Tests).
set -euo pipefail
cd "$(dirname "$0")/.."
[ -x /usr/bin/chromium ] || { echo "no /usr/bin/chromium: run scripts/install-deps.sh" >&2; exit 1; }
GOSTOP_WEB_SCREENSHOTS="$PWD/docs" dotnet test tests/GoStop.Web.Tests -c Release -nologo -v quiet \
  --filter "FullyQualifiedName~PageScreenshots"
ls -l docs/web-notices.png docs/web-ranking.png docs/web-friends.png
