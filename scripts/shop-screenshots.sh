#!/usr/bin/env bash
# Screenshots of the shop, a prize-box opening and the event page into docs/, taken in the window
# under a virtual screen: a new player signs up and sets up through the real start scene, gets keys
# and reward offers written into its scratch cloud store, then opens ten golden boxes.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/sign-up-steps.sh
dotnet build src/GoStop.Desktop/GoStop.Desktop.csproj -c Release -v quiet -nologo >/dev/null
app=src/GoStop.Desktop/bin/Release/net10.0/GoStop.Desktop.dll
export GOSTOP_DATA_DIR="$(mktemp -d)"
trap 'rm -rf "$GOSTOP_DATA_DIR"' EXIT
run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --steps "$1"; }
steps="$GOSTOP_DATA_DIR/steps"
sign_up_steps shopper1 상점왕 > "$steps"
run "$steps" >/dev/null

# Keys, money for the golden box's tier, and three reward offers, written as the operator would.
python3 - "$GOSTOP_DATA_DIR" <<'PY'
import json, sqlite3, sys, time
d = sys.argv[1]
ticks = lambda s: int((s + 62135596800) * 10_000_000)
now = time.time()
db = sqlite3.connect(d + "/CloudStore.db")
data, = db.execute("select data from documents where path='Users/shopper1'").fetchone()
user = json.loads(data)
user.update(Money=12000000000, Key=30, Tier="KO2")
db.execute("update documents set data=? where path='Users/shopper1'", (json.dumps(user).encode(),))
version = db.execute("select max(version) from documents").fetchone()[0]
offers = [
    ("Users/shopper1/Event/e1", {"Main": "고2 등급 일일 출석 이벤트 보상", "Reward": "MONEY", "RewardCount": 1500000000, "Deadline": {"t": ticks(now + 3 * 86400 - 30)}}),
    ("Users/shopper1/Event/e2", {"Main": "VIP 등급 일일 출석 이벤트 보상", "Reward": "KEY", "RewardCount": 1, "Deadline": {"t": ticks(now + 5 * 3600 + 1800)}}),
    ("ServerEvent/newyear", {"Main": "새해 맞이 특별 이벤트! 모든 분께 황금열쇠 5개를 드립니다. 새해 복 많이 받으세요", "Reward": "KEY",
                             "RewardCount": 5, "Status": "On", "Deadline": {"t": ticks(now + 45 * 60)}}),
]
for i, (path, doc) in enumerate(offers):
    db.execute("insert or replace into documents(path, data, version, created, updated) values(?, ?, ?, ?, ?)",
               (path, json.dumps(doc, ensure_ascii=False).encode(), version + 1 + i, ticks(now), ticks(now)))
db.commit()
p = d + "/shopper1PlayFile.data"
play = json.load(open(p))
play.update(my_money=12000000000, my_key=30, my_tier=10)
json.dump(play, open(p, "w"))
PY

S=HomeManager/Pages/StoreManager/StorePage
G=HomeManager/Pages/GachaManager
{
  echo "wait-for HomeManager/Home/Menu/EventButton 20"
  echo "wait 1.5"
  echo "press HomeManager/Home/Menu/EventButton"
  echo "wait 1.5"
  echo "screenshot $PWD/docs/events.png"
  echo "press HomeManager/Pages/EventManager/EventPage/CloseButton"
  echo "wait 0.5"
  echo "press HomeManager/Home/Menu/ShopButton"
  echo "wait 0.5"
  echo "screenshot $PWD/docs/shop.png"
  echo "press $S/GachaPage/Panel/Box4/TenButton"
  echo "wait 0.3"
  echo "press $S/ConfirmGachaPopup/Page/YesButton"
  echo "wait 0.62"
  echo "screenshot $PWD/docs/shop-box.png"
  for i in $(seq 1 10); do
    echo "press $G/BackPanel/GachaImage"
    echo "wait 0.3"
    [ "$i" = 1 ] && echo "screenshot $PWD/docs/shop-prize.png"
    echo "press $G/ResultPopup/Page/Button"
    echo "wait 0.3"
  done
  echo "wait 0.2"
  echo "screenshot $PWD/docs/shop-ten.png"
} > "$steps"
run "$steps" >/dev/null
echo "docs/events.png docs/shop.png docs/shop-box.png docs/shop-prize.png docs/shop-ten.png"
