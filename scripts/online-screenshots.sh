#!/usr/bin/env bash
# Screenshots of an online match into docs/: a game window as the host against a headless client as
# the guest, through a server process on a free port, both tables playing by themselves
# (GOSTOP_TEST_MODE): the first-player pick, the table in the middle of a game, then the result popup
# of that game (behind the tier panel the window's first tier check opens: a match file brings no tier).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/GoStop.Desktop/GoStop.Desktop.csproj -c Release -v quiet -nologo >/dev/null
dotnet build src/GoStop.Headless/GoStop.Headless.csproj -c Release -v quiet -nologo >/dev/null
dotnet build src/GoStop.Server/GoStop.Server.csproj -c Release -v quiet -nologo >/dev/null
app=src/GoStop.Desktop/bin/Release/net10.0/GoStop.Desktop.dll
headless=src/GoStop.Headless/bin/Release/net10.0/GoStop.Headless.dll
server=src/GoStop.Server/bin/Release/net10.0/GoStop.Server.dll
work="$(mktemp -d)"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
export GOSTOP_SERVICE_PASSWORD="screens-$RANDOM$RANDOM" GOSTOP_OPERATOR_KEY="screens-op-$RANDOM$RANDOM"
export GOSTOP_SERVER="http://127.0.0.1:$port" GOSTOP_SERVICE_EMAIL=service@gostop.local
export GOSTOP_PASSWORD=pass1234
mkdir -p "$work/server"
dotnet "$server" --port "$port" --data "$work/server" --web-port 0 > "$work/server.log" 2>&1 &
pids+=($!)
for _ in $(seq 60); do grep -q GOSTOP_SERVER_READY "$work/server.log" && break; sleep 0.5; done
op() { dotnet "$server" operator --port "$port" --data "$work/server" "$@" >/dev/null; }

# Both accounts are made in the window's own sign-up, then given their profiles.
L=LoginCanvas
create() {
  cat <<STEPS
wait-for $L/login_select_panel/CreateButton 30
press $L/login_select_panel/CreateButton
wait-for $L/create_account_panel/Box/input_account_ID
press $L/create_account_panel/Box/input_account_ID
type $1
press $L/create_account_panel/Box/account_ID_ckeck_button
wait 0.5
press $L/create_account_panel/Box/input_account_Pw
type $GOSTOP_PASSWORD
press $L/create_account_panel/Box/input_account_check_Pw
type $GOSTOP_PASSWORD
press $L/create_account_panel/Box/CreateAccountButton
wait-for $L/success_account_create/Box/Button
press $L/success_account_create/Box/Button
STEPS
}
{ cat <<STEPS
wait-for $L/term_of_use/Box/AcceptToggle 30
press $L/term_of_use/Box/AcceptToggle
press $L/term_of_use/Box/CloseButton
STEPS
  create alice01; create bobby01; } > "$work/sign-up"
GOSTOP_DATA_DIR="$work/sign-up-data" xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --steps "$work/sign-up" >/dev/null
profile() {
  op put "Users/$1" '{"Name":"'"$2"'","Old":"THIRTY","Gender":"MALE","TopMapCode":"11","TopMapName":"서울특별시","MiddleMapCode":"11680","MiddleMapName":"강남구","MapCode":11680101,"MapName":"역삼동","Rating":"NOMAL","Tier":"JONG1","Money":200000000,"Key":5}'
}
profile alice01 앨리스
profile bobby01 보비

# The match record the server lets these two write under, and each side's match file.
match="alice01$(date +%s)"
op put "Matches/$match" '{"host":"alice01","guest":"bobby01","kind":"random","bonus_card":2,"per_point_money":100}'
match_file() {
  cat > "$work/$1.json" <<JSON
{"host": $2, "room": "alice01", "match": "$match",
 "me": {"id": "$1", "name": "$3", "money": 100000000},
 "other": {"id": "$4", "name": "$5", "money": 100000000},
 "per_point_money": 100, "bonus_card": 2}
JSON
}
match_file alice01 true 앨리스 bobby01 보비
match_file bobby01 false 보비 alice01 앨리스

GOSTOP_DATA_DIR="$work/guest-data" dotnet "$headless" --match "$work/bobby01.json" --games 0 --speed 1 \
  --seed 4 > "$work/guest.log" 2>&1 &
pids+=($!)

cat > "$work/match" <<'STEPS'
wait-for PopupCanvas/popup_set_first_player 60
wait 1.5
screenshot docs/online-pick.png
wait-for MultiGameUI 30
wait 35
screenshot docs/online-table.png
wait-for PopupCanvas/popup_result 400
wait 0.5
press TierManager/TierUpdatePanel/Page/Button
wait 1
screenshot docs/online-result.png
STEPS
GOSTOP_TEST_MODE=1 GOSTOP_DATA_DIR="$work/host-data" xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet "$app" --match "$work/alice01.json" --steps "$work/match" >/dev/null
echo "docs/online-pick.png docs/online-table.png docs/online-result.png"
