#!/usr/bin/env bash
# Screenshots of matchmaking into docs/, taken in the window under a virtual screen: the searching
# panel after "대전 신청" in the lobby, and the versus intro with both cards in (developer page).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/GoStop.Desktop/GoStop.Desktop.csproj -c Release -v quiet -nologo >/dev/null
app=src/GoStop.Desktop/bin/Release/net10.0/GoStop.Desktop.dll
export GOSTOP_DATA_DIR="$(mktemp -d)"
trap 'rm -rf "$GOSTOP_DATA_DIR"' EXIT
run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --scene "$1" --steps "$2"; }
steps="$GOSTOP_DATA_DIR/steps"

# A new player signs up on a scratch cloud store (the start money is enough for a search).
L=LoginCanvas
M=MapManager/PopupCanvas/Map/Set_Map/Main/Scrollview/Panel/#0
cat > "$steps" <<STEPS
wait-for $L/term_of_use/Box/AcceptToggle 30
press $L/term_of_use/Box/AcceptToggle
press $L/term_of_use/Box/CloseButton
wait-for $L/login_select_panel/CreateButton
press $L/login_select_panel/CreateButton
wait-for $L/create_account_panel/Box/input_account_ID
press $L/create_account_panel/Box/input_account_ID
type viewer01
press $L/create_account_panel/Box/account_ID_ckeck_button
wait 0.5
press $L/create_account_panel/Box/input_account_Pw
type pass1234
press $L/create_account_panel/Box/input_account_check_Pw
type pass1234
press $L/create_account_panel/Box/CreateAccountButton
wait-for $L/success_account_create/Box/Button
press $L/success_account_create/Box/Button
press $L/login_select_panel/LoginButton
wait-for $L/login_panel/Box/InputID
press $L/login_panel/Box/InputID
type viewer01
press $L/login_panel/Box/InputPw
type pass1234
press $L/login_panel/Box/AccountLoginButton
wait-for NameManager/Canvas/name_set_page/Box/NameInput
press NameManager/Canvas/name_set_page/Box/NameInput
type 구경꾼
press NameManager/Canvas/name_set_page/Box/ConfirmButton
wait-for OldManager/Canvas/old_set_page/Box/OldButton
press OldManager/Canvas/old_set_page/Box/OldButton
press OldManager/Canvas/old_set_page/Box/old_select_box/Panel/Old_3
press OldManager/Canvas/old_set_page/Box/ConfirmButton
wait-for GenderManager/Canvas/set_gender_page/Box/Male
press GenderManager/Canvas/set_gender_page/Box/Male
press GenderManager/Canvas/set_gender_page/Box/ConfirmButton
wait-for $M
press $M
wait 0.3
press $M
wait 0.3
press $M
wait-for MapManager/PopupCanvas/Map/MapSuccess/Box/Button
press MapManager/PopupCanvas/Map/MapSuccess/Box/Button
wait-for HomeManager/Home/Plays/MultiPlay
wait 0.5
press HomeManager/Home/Plays/MultiPlay
wait-for HomeManager/PlayerSet/CompleteButton
press HomeManager/PlayerSet/CompleteButton
wait-for MatchingManager/MatchingCanvas/HostMatchingInfo
wait 0.5
screenshot $PWD/docs/matching-search.png
STEPS
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --steps "$steps" >/dev/null

cat > "$steps" <<'STEPS'
wait-for TestCanvas/IntroButton
press TestCanvas/IntroButton
wait 1.7
screenshot docs/matching-intro.png
STEPS
GOSTOP_DEV_PAGE=1 run TestScene "$steps" >/dev/null
echo "docs/matching-search.png docs/matching-intro.png"
