#!/usr/bin/env bash
# The match chat's screenshot into docs/chat.png, taken in the window under a virtual screen against a
# server process: a player signs up, an earlier conversation with the opponent is put in place by the
# operator, and the player enters a match with that opponent; the opponent's lines preview over the
# table as the history is read, and the chat page opens on the bubbles while a preview still shows.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/sign-up-steps.sh
source scripts/screenshot-server.sh
dotnet build src/GoStop.Desktop/GoStop.Desktop.csproj -c Release -v quiet -nologo >/dev/null
app=src/GoStop.Desktop/bin/Release/net10.0/GoStop.Desktop.dll
export GOSTOP_DATA_DIR="$(mktemp -d)"
steps="$GOSTOP_DATA_DIR/steps"
start_server
run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" "$@"; }

sign_up_steps chatter1 앨리스 > "$steps"
run --steps "$steps" >/dev/null

# the match, and what was said at the last one (the reader's copy: its id with its length in front)
match=chatter11767000000
op put "Matches/$match" '{"host":"chatter1","guest":"friend01","kind":"random","bonus_card":0,"per_point_money":1000}'
n=0
say() {
  n=$((n + 1))
  op put "MultiChatRoom/8.chatter1friend01/chatting/176699990$n.0000000" \
    "{\"msg\":\"$2\",\"player\":$1,\"time\":\"176699990$n\",\"match\":\"chatter11766999000\"}"
}
say 1 "안녕하세요"
say 0 "안녕하세요 반갑습니다"
say 1 "빨리해주세요"
say 1 "운이 좋으시네요"
say 0 "<b>굵게</b> 999 그대로 보여요"
say 1 "한 판 더 하실래요? 이번에는 제가 이겨 보겠습니다"

cat > "$GOSTOP_DATA_DIR/match.json" <<JSON
{"host": true, "room": "chatter1", "match": "$match",
 "me": {"id": "chatter1", "name": "앨리스", "money": 100000000},
 "other": {"id": "friend01", "name": "친구", "money": 100000000},
 "per_point_money": 1000, "bonus_card": 0}
JSON
cat > "$steps" <<STEPS
wait-for MultiChatCanvas/ChatButton 30
wait-for MultiChatCanvas/PreviewPanel/#2 10
press MultiChatCanvas/ChatButton
wait 0.3
screenshot $PWD/docs/chat.png
STEPS
GOSTOP_PASSWORD=pass1234 run --match "$GOSTOP_DATA_DIR/match.json" --steps "$steps" >/dev/null
echo docs/chat.png
