#!/usr/bin/env bash
# Installs the system packages the game and its tests need on Debian:
# a Korean font, fontconfig, a virtual screen and a software OpenGL driver; PostgreSQL for the
# server's tests (scripts/postgres.sh starts a throwaway cluster of it); Debian's chromium for the
# in-app web pages and their browser tests (no browser is downloaded by anything else).
set -euo pipefail
pkgs=(fonts-nanum fontconfig xvfb xauth libgl1 libgl1-mesa-dri libegl1 libglx-mesa0 postgresql chromium)
missing=()
for p in "${pkgs[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
SUDO=""
[ "$(id -u)" -ne 0 ] && SUDO="sudo"
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update -q
$SUDO apt-get install -y -q --no-install-recommends "${missing[@]}"
