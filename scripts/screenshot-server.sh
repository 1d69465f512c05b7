#!/usr/bin/env bash
# Sourced by the screenshot scripts: a server process on a free port with its own folder under
# $GOSTOP_DATA_DIR, the window's settings pointing at it, and `op VERB ARGS...` for its operator verbs.
# The server stops (and the data folder goes) when the script exits.
start_server() {
  dotnet build src/GoStop.Server/GoStop.Server.csproj -c Release -v quiet -nologo >/dev/null
  server=src/GoStop.Server/bin/Release/net10.0/GoStop.Server.dll
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
  export GOSTOP_SERVICE_PASSWORD="screens-$RANDOM$RANDOM" GOSTOP_OPERATOR_KEY="screens-op-$RANDOM$RANDOM"
  export GOSTOP_SERVER="http://127.0.0.1:$port" GOSTOP_SERVICE_EMAIL=service@gostop.local
  mkdir -p "$GOSTOP_DATA_DIR/server"
  dotnet "$server" --port "$port" --data "$GOSTOP_DATA_DIR/server" --web-port 0 > "$GOSTOP_DATA_DIR/server.log" 2>&1 &
  server_pid=$!
  trap 'kill $server_pid 2>/dev/null; rm -rf "$GOSTOP_DATA_DIR"' EXIT
  for _ in $(seq 60); do grep -q GOSTOP_SERVER_READY "$GOSTOP_DATA_DIR/server.log" && break; sleep 0.5; done
}

op() { dotnet "$server" operator --port "$port" --data "$GOSTOP_DATA_DIR/server" "$@" >/dev/null; }
