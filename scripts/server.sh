#!/usr/bin/env bash
# Builds and starts the game server, listening on 127.0.0.1 only unless --listen says otherwise.
#   scripts/server.sh [--port N (7000)] [--data DIR (a "server" folder in the data folder)]
#                     [--postgres CONNSTR] [--listen ADDRESS]
#                     [--web-port N (5080; 0 = no pages)] [--web-cert CERT.pem --web-key KEY.pem]
#   The web pages (notices, ranking, friends) are served over HTTP/1.1 on the web port; off loopback
#   only over HTTPS, so --listen with a non-loopback address needs the certificate (or --web-port 0).
#   scripts/server.sh operator [--port N] [--data DIR] VERB ARGS...   (runs in the running server; "help" lists verbs)
# Secrets come from GOSTOP_SERVICE_PASSWORD (the app credential) and GOSTOP_OPERATOR_KEY, else they
# are drawn on the first start and kept in DIR/server-secrets.json (readable by the owner only).
set -euo pipefail
cd "$(dirname "$0")/.."
# The build speaks only when it fails, so an operator verb's answer is all that is printed.
if ! out=$(dotnet build src/GoStop.Server/GoStop.Server.csproj -c Release -v quiet -nologo 2>&1); then
  echo "$out" >&2
  exit 1
fi
exec dotnet src/GoStop.Server/bin/Release/net10.0/GoStop.Server.dll "$@"
