#!/usr/bin/env bash
# Screenshot of the online result popup into docs/online-result.png, taken in the window under a
# virtual screen: a scratch local server, two players signed up through the window, then the window
# plays the host's seat of a random match against a headless guest until the first result opens.
# A game in the window runs in real time (its turns play themselves after the time-out): a few minutes.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/sign-up-steps.sh
for p in Desktop Server Headless; do
  dotnet build "src/GoStop.$p/GoStop.$p.csproj" -c Release -v quiet -nologo >/dev/null
done
bin=net10.0
app=src/GoStop.Desktop/bin/Release/$bin/GoStop.Desktop.dll
server=src/GoStop.Server/bin/Release/$bin/GoStop.Server.dll
headless=src/GoStop.Headless/bin/Release/$bin/GoStop.Headless.dll

work="$(mktemp -d)"
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

port=$((7200 + RANDOM % 500))
export GOSTOP_SERVICE_PASSWORD="$(head -c 18 /dev/urandom | base64 | tr -d '/+=')"
export GOSTOP_OPERATOR_KEY="$(head -c 18 /dev/urandom | base64 | tr -d '/+=')"
export GOSTOP_SERVER="http://127.0.0.1:$port"
dotnet "$server" --port "$port" --data "$work/server" --web-port 0 >"$work/server.log" 2>&1 &
pids+=($!)
operator() { dotnet "$server" operator --port "$port" --data "$work/server" "$@"; }
for _ in $(seq 1 60); do operator status >/dev/null 2>&1 && break; sleep 0.5; done

window() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" "$@"; }

# Both players sign up through the start scene (password pass1234).
for who in "alice 앨리스" "bobby 보비"; do
  set -- $who
  sign_up_steps "$1" "$2" > "$work/steps-$1"
  GOSTOP_DATA_DIR="$work/$1" window --steps "$work/steps-$1" >/dev/null
done

match="alice$(date +%s)"
operator put "Matches/$match" '{"host":"alice","guest":"bobby","kind":"random","bonus_card":0,"per_point_money":100}' >/dev/null
side() { # FILE HOST ME ME_NAME OTHER OTHER_NAME
  cat > "$1" <<JSON
{"host": $2, "room": "alice", "match": "$match",
 "me": {"id": "$3", "name": "$4", "money": 10000000},
 "other": {"id": "$5", "name": "$6", "money": 10000000},
 "per_point_money": 100, "bonus_card": 0}
JSON
}
side "$work/host.json" true alice 앨리스 bobby 보비
side "$work/guest.json" false bobby 보비 alice 앨리스

export GOSTOP_PASSWORD=pass1234
GOSTOP_DATA_DIR="$work/bobby" dotnet "$headless" --match "$work/guest.json" --test-mode --speed 5 --games 0 \
  --max-seconds 900 >"$work/guest.log" 2>&1 &
pids+=($!)

cat > "$work/steps" <<STEPS
wait-for PopupCanvas/popup_result 900
wait 1.5
screenshot $PWD/docs/online-result.png
STEPS
GOSTOP_DATA_DIR="$work/alice" window --match "$work/host.json" --steps "$work/steps" >/dev/null
echo "docs/online-result.png"
