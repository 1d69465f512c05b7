#!/usr/bin/env bash
# Screenshots of matchmaking into docs/, taken in the window under a virtual screen: the searching
# panel after "대전 신청" in the lobby, and the versus intro with both cards in (developer page).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/sign-up-steps.sh
dotnet build src/GoStop.Desktop/GoStop.Desktop.csproj -c Release -v quiet -nologo >/dev/null
app=src/GoStop.Desktop/bin/Release/net10.0/GoStop.Desktop.dll
export GOSTOP_DATA_DIR="$(mktemp -d)"
trap 'rm -rf "$GOSTOP_DATA_DIR"' EXIT
run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --scene "$1" --steps "$2"; }
steps="$GOSTOP_DATA_DIR/steps"

# A new player signs up on a scratch cloud store (the start money is enough for a search).
{ sign_up_steps viewer01 구경꾼; cat <<STEPS
wait-for HomeManager/Home/Plays/MultiPlay
wait 0.5
press HomeManager/Home/Plays/MultiPlay
wait-for HomeManager/PlayerSet/CompleteButton
press HomeManager/PlayerSet/CompleteButton
wait-for MatchingManager/MatchingCanvas/HostMatchingInfo
wait 0.5
screenshot $PWD/docs/matching-search.png
STEPS
} > "$steps"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --steps "$steps" >/dev/null

cat > "$steps" <<'STEPS'
wait-for TestCanvas/IntroButton
press TestCanvas/IntroButton
wait 1.7
screenshot docs/matching-intro.png
STEPS
GOSTOP_DEV_PAGE=1 run TestScene "$steps" >/dev/null
echo "docs/matching-search.png docs/matching-intro.png"
