#!/usr/bin/env bash
# Sourced by the screenshot scripts: the step-script lines of a new player's sign-up through the real
# start scene (terms, account creation, log-in, nickname, age band, gender, first region).
# Usage: sign_up_steps ACCOUNT_ID NICKNAME   (the password is pass1234)
#        account_steps ACCOUNT_ID            (terms, account creation and log-in only: ends at the name page)
account_steps() {
  local id=$1 L=LoginCanvas
  cat <<STEPS
wait-for $L/term_of_use/Box/AcceptToggle 30
press $L/term_of_use/Box/AcceptToggle
press $L/term_of_use/Box/CloseButton
wait-for $L/login_select_panel/CreateButton
press $L/login_select_panel/CreateButton
wait-for $L/create_account_panel/Box/input_account_ID
press $L/create_account_panel/Box/input_account_ID
type $id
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
type $id
press $L/login_panel/Box/InputPw
type pass1234
press $L/login_panel/Box/AccountLoginButton
wait-for NameManager/Canvas/name_set_page/Box/NameInput
STEPS
}

sign_up_steps() {
  local name=$2 M='MapManager/PopupCanvas/Map/Set_Map/Main/Scrollview/Panel/#0'
  account_steps "$1"
  cat <<STEPS
press NameManager/Canvas/name_set_page/Box/NameInput
type $name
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
STEPS
}
