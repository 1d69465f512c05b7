#!/usr/bin/env bash
# Screenshots of the support chat and a friend request into docs/, taken in the window under a
# virtual screen against a server process of its own: a new player asks a question, staff answer it
# with the operator verb, the chat page shows both bubbles; then a friend request card from another
# player pops up in the lobby.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/sign-up-steps.sh
dotnet build src/GoStop.Desktop/GoStop.Desktop.csproj -c Release -v quiet -nologo >/dev/null
dotnet build src/GoStop.Server/GoStop.Server.csproj -c Release -v quiet -nologo >/dev/null
app=src/GoStop.Desktop/bin/Release/net10.0/GoStop.Desktop.dll
server=src/GoStop.Server/bin/Release/net10.0/GoStop.Server.dll
export GOSTOP_DATA_DIR="$(mktemp -d)"
steps="$GOSTOP_DATA_DIR/steps"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
export GOSTOP_SERVICE_PASSWORD="screens-$RANDOM$RANDOM" GOSTOP_OPERATOR_KEY="screens-op-$RANDOM$RANDOM"
export GOSTOP_SERVER="http://127.0.0.1:$port" GOSTOP_SERVICE_EMAIL=service@gostop.local
mkdir -p "$GOSTOP_DATA_DIR/server"
# no web pages: these screens are the game's own
dotnet "$server" --port "$port" --web-port 0 --data "$GOSTOP_DATA_DIR/server" > "$GOSTOP_DATA_DIR/server.log" 2>&1 &
server_pid=$!
trap 'kill $server_pid 2>/dev/null; rm -rf "$GOSTOP_DATA_DIR"' EXIT
for _ in $(seq 60); do grep -q GOSTOP_SERVER_READY "$GOSTOP_DATA_DIR/server.log" && break; sleep 0.5; done
op() { dotnet "$server" operator --port "$port" --data "$GOSTOP_DATA_DIR/server" "$@" >/dev/null; }
window() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --steps "$1" >/dev/null; }
S=HomeManager/Pages/ServiceManager
# the lobby's "고객센터", then its "1:1 문의"
open_chat() { cat <<STEPS
wait-for HomeManager/Home/Menu/ServiceButton 30
wait 0.5
press HomeManager/Home/Menu/ServiceButton
wait-for $S/select_page/Box/QuestionButton
press $S/select_page/Box/QuestionButton
wait-for $S/qustion_page/Box/InputField
STEPS
}

# A new player signs up and asks a question.
{ sign_up_steps asker01 궁금이; open_chat; cat <<STEPS
press $S/qustion_page/Box/InputField
type 충전한 머니가 보이지 않아요
press $S/qustion_page/Box/SendButton
wait 1
STEPS
} > "$steps"
window "$steps"

# Staff answer; the next start (signed in by the kept token) shows both bubbles.
op answer asker01 "정상 지급되었습니다. 로비를 다시 열어 주세요."
{ open_chat; cat <<STEPS
wait 1
screenshot $PWD/docs/support-chat.png
STEPS
} > "$steps"
window "$steps"

# Another player's request card waits for the asker; it pops up at the next start.
op put Users/friend02 '{"Name":"꽃놀이","Rating":"VIP","Tier":"KO2","Old":"FORTY","Gender":"FEMALE","TopMapName":"부산광역시","MiddleMapName":"해운대구","MapName":"우동"}'
op put Friends/asker01/invite_friend/friend02 '{"accountID":"friend02","name":"꽃놀이","rating":"VIP","tier":"KO2","old":"FORTY","gender":"FEMALE","topMapName":"부산광역시","middleMapName":"해운대구","mapName":"우동"}'
cat > "$steps" <<STEPS
wait-for HomeManager/Home/Menu/ServiceButton 30
wait-for FriendManager/Canvas/InviteFriend 20
wait 0.5
screenshot $PWD/docs/friend-request.png
STEPS
window "$steps"
echo "docs/support-chat.png docs/friend-request.png"
