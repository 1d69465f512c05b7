#!/usr/bin/env bash
# Screenshots of the replay board and the my-records page into docs/, taken in the window under a
# virtual screen: a new player signs up, plays two series against the computer (the table plays
# itself), and finds uploads of other players written into its scratch cloud store.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/sign-up-steps.sh
dotnet build src/GoStop.Desktop/GoStop.Desktop.csproj -c Release -v quiet -nologo >/dev/null
app=src/GoStop.Desktop/bin/Release/net10.0/GoStop.Desktop.dll
export GOSTOP_DATA_DIR="$(mktemp -d)"
trap 'rm -rf "$GOSTOP_DATA_DIR"' EXIT
run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --steps "$1"; }
steps="$GOSTOP_DATA_DIR/steps"
{
  sign_up_steps viewer01 구경꾼
  for i in 1 2; do
    cat <<STEPS
wait-for HomeManager/Home/Plays/AIPlay
press HomeManager/Home/Plays/AIPlay
wait-for HomeManager/PlayerSet
press HomeManager/PlayerSet/CompleteButton
wait-for TableCanvas/LeaveButton
wait-for PopupCanvas/popup_result 300
press PopupCanvas/popup_result/main/out_button
wait-for HomeManager/Home/HomeProfile
STEPS
  done
} > "$steps"
GOSTOP_TEST_MODE=1 run "$steps" >/dev/null

# Uploads of other players (and one of this player), as their uploads leave them.
python3 - "$GOSTOP_DATA_DIR" <<'PY'
import json, sqlite3, sys, time
d = sys.argv[1]
ticks = lambda s: int((s + 62135596800) * 10_000_000)
now = time.time()
db = sqlite3.connect(d + "/CloudStore.db")
me, = db.execute("select data from documents where path='Users/viewer01'").fetchone()
region = json.loads(me).get("MapCode", 0)
version = db.execute("select max(version) from documents").fetchone()[0]
rows = [
    ("hwatu77", "타짜", "광 세 장으로 끝낸 역전의 한 판, 꼭 보세요!!", "5전 4승 1패", "AI대전", 128, 25 * 60),
    ("gostar", "고스톱여왕", "쓰리고에 피박까지, 오늘 운이 정말 좋았던 날", "3전 3승 0패", "사용자 대전", 57, 3 * 3600),
    ("viewer01", "구경꾼", "처음으로 올려보는 나의 기록입니다. 잘 부탁해요", "2전 1승 1패", "AI대전", 3, 26 * 3600),
    ("mountain", "산골소년", "흔들고 폭탄까지! 점수가 어디까지 올라갈까요", "10전 6승 3패 1무", "AI대전", 941, 9 * 86400),
    ("rainday", "비광", "비 오는 날의 고스톱, 나가리만 두 번 나온 판", "4전 1승 1패 2무", "사용자 대전", 12, 20 * 86400),
]
for i, (user, name, title, score, mode, view, ago) in enumerate(rows):
    key = f"{user}{int(now - ago)}"
    doc = {"title": title, "score": score, "mode": mode, "user_id": user, "user_name": name, "user_map": region,
           "view": view, "upload_day": time.strftime("%Y-%m-%d", time.localtime(now - ago)), "time": {"t": ticks(now - ago)}}
    db.execute("insert or replace into documents(path, data, version, created, updated) values(?, ?, ?, ?, ?)",
               ("Ovrelle/" + key, json.dumps(doc, ensure_ascii=False).encode(), version + 1 + i, ticks(now - ago), ticks(now - ago)))
db.commit()
PY

B=HomeManager/Pages/OvrelleManager
cat > "$steps" <<STEPS
wait-for HomeManager/Home/Menu/ReplayButton 30
wait 1
press HomeManager/Home/Menu/ReplayButton
wait 1
screenshot $PWD/docs/board.png
press $B/OvrellePage/Title/Button
wait 0.5
screenshot $PWD/docs/my-records.png
STEPS
run "$steps" >/dev/null
echo "docs/board.png docs/my-records.png"
