#!/usr/bin/env bash
# Memory of the dev server under large bodies, on this machine: resident and peak memory of the process before and
# after 40 POSTs of 25 MB to "/http/echo", and after one GET of "/http/bytes/1000000000" read to its end. A server that
# keeps only the start of each recorded body and streams what it generates stays near its idle size in both.
# The server runs built in Release from "dotnet <dll>", quiet, on free loopback ports, RUNS times (default 3); each run
# starts a fresh process.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
runs=${RUNS:-3}
out="$root/tools/DevServer/bin/Release/net10.0"
dotnet build "$root/tools/DevServer/DevServer.csproj" -c Release -nologo -v q >/dev/null

work=$(mktemp -d)
server=""
cleanup() {
    if [[ -n "$server" ]]; then
        kill "$server" 2>/dev/null || true
        wait "$server" 2>/dev/null || true
    fi
    rm -rf "$work"
}
trap cleanup EXIT
head -c 25000000 /dev/zero >"$work/body"

free_port() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
mib() { awk -v key="$2:" '$1 == key { print int($2 / 1024) }' "/proc/$1/status"; }

starts=0
start_server() {
    port=$(free_port)
    starts=$((starts + 1))
    log="$work/log.$starts"
    : >"$log"
    dotnet "$out/DevServer.dll" --port "$port" --game-port "$(free_port)" --quiet >"$log" 2>&1 &
    server=$!
    for _ in $(seq 1 100); do
        grep -q "Dev server listening" "$log" && return 0
        sleep 0.1
    done
    echo "the dev server did not start:" >&2
    cat "$log" >&2
    exit 1
}

stop_server() {
    kill "$server"
    wait "$server" 2>/dev/null || true
    server=""
}

for ((i = 1; i <= runs; i++)); do
    start_server
    idle=$(mib "$server" VmRSS)
    for _ in $(seq 1 40); do
        curl -sS -o /dev/null --data-binary @"$work/body" "http://127.0.0.1:$port/http/echo"
    done
    echo "run $i echo:  idle $idle MiB, after 40 x 25 MB $(mib "$server" VmRSS) MiB, peak $(mib "$server" VmHWM) MiB"
    stop_server

    start_server
    idle=$(mib "$server" VmRSS)
    curl -sS -o /dev/null "http://127.0.0.1:$port/http/bytes/1000000000"
    echo "run $i bytes: idle $idle MiB, after 1 GB read $(mib "$server" VmRSS) MiB, peak $(mib "$server" VmHWM) MiB"
    stop_server
done
