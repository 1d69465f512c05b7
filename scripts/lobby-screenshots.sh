#!/usr/bin/env bash
# Screenshots of the lobby's pages into docs/, taken in the window under a virtual screen by a step
# script, on a scratch player record (a nickname and region set, then no money), then against a server
# process for the fine and limit pages.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/sign-up-steps.sh
source scripts/screenshot-server.sh
dotnet build src/GoStop.Desktop/GoStop.Desktop.csproj -c Release -v quiet -nologo >/dev/null
app=src/GoStop.Desktop/bin/Release/net10.0/GoStop.Desktop.dll
export GOSTOP_DATA_DIR="$(mktemp -d)"
trap 'rm -rf "$GOSTOP_DATA_DIR"' EXIT
run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --scene HomeScene --steps "$1"; }
steps="$GOSTOP_DATA_DIR/steps"

# A first run writes the player file; then it gets a profile worth showing.
printf 'wait 0.2\n' > "$steps"
run "$steps" >/dev/null
profile() {
    python3 - "$GOSTOP_DATA_DIR/localPlayFile.data" "$1" <<'PY'
import json, sys
path, money = sys.argv[1], int(sys.argv[2])
d = json.load(open(path))
d.update(my_name="고수", my_top_map_name="서울특별시", my_middle_map_name="강남구", my_map_name="역삼동",
         my_old=3, my_gender=1, my_key=5, my_money=money, my_tier=3 if money else 0,
         ai_full_play_count=42, ai_full_win_count=25, ai_full_lose_count=17, ai_full_high_score=31, ai_full_score=410)
json.dump(d, open(path, "w"))
PY
}
profile 12500000
cat > "$steps" <<'STEPS'
wait-for HomeManager/Home/Plays/AIPlay
wait 0.5
screenshot docs/lobby.png
press HomeManager/Home/Plays/AIPlay
press HomeManager/PlayerSet/PerPointMoneySet/slot
wait 0.2
screenshot docs/lobby-setup.png
press HomeManager/PlayerSet/PerPointMoneySet/Image/ScrollPanel/slot_panel/slot_01
press HomeManager/PlayerSet/CancleButton
press HomeManager/Home/Menu/AccountButton
wait 0.2
screenshot docs/lobby-account.png
press HomeManager/AccountManager/AccountPage/Main/MyPlayDataButton
wait 0.2
screenshot docs/lobby-account-stats.png
press HomeManager/AccountManager/AccountPage/Main/MyTierButton
wait 0.2
screenshot docs/lobby-account-tier.png
press HomeManager/AccountManager/AccountPage/Title/CloseButton
press HomeManager/Home/Menu/SoundButton
wait 0.2
screenshot docs/lobby-sound.png
STEPS
run "$steps"

profile 0
cat > "$steps" <<'STEPS'
wait-for HomeManager/Home/Plays/AIPlay
press HomeManager/Home/Plays/AIPlay
wait 0.2
screenshot docs/lobby-no-money.png
STEPS
run "$steps"

# The fine and limit pages come from the server: a server process on a free port with its own
# folder, an account made in the window, then the operator's fines and limit.
start_server
rm -f "$GOSTOP_DATA_DIR"/*.data
account_steps tester01 > "$steps"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --steps "$steps"
op put Users/tester01 '{"Name":"고수","Old":"THIRTY","Gender":"MALE","TopMapCode":"11","TopMapName":"서울특별시","MiddleMapCode":"11680","MiddleMapName":"강남구","MapCode":11680101,"MapName":"역삼동","Rating":"NOMAL","Tier":"CHO4","Money":12500000,"Key":5}'
op fine tester01 300000
op fine tester01 500000
op limit-play tester01 2099-01-01T00:00:00Z
cat > "$steps" <<'STEPS'
wait-for HomeManager/Home/Plays/AIPlay 30
wait-for HomeManager/FinePenalty 10
wait 0.3
screenshot docs/lobby-fine.png
press HomeManager/FinePenalty/Page/Button
press HomeManager/Home/Plays/AIPlay
wait-for HomeManager/LimitPlay
wait 0.3
screenshot docs/lobby-limit.png
STEPS
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --steps "$steps"
