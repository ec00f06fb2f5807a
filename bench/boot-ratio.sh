#!/usr/bin/env bash
# Whole-process boot of the desktop app against a hello-world console app, on this machine, side by side.
#
# The app runs published (Release, self-contained and precompiled with its runtime, as it ships), headless, in
# full-resource mode with consent already stored, so nothing waits for a person; "--quit-at-entry" ends it right after
# the game's Entry object appears. The baseline is bench/BootHello, a Release console app that prints one line and ends.
# Both are started with "dotnet <dll>" and timed from before the start to after the exit, alternating, RUNS times each
# (default 20). Prints the median of each, their ratio, and the ratio of the fastest and of the slowest quarter as the
# spread.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
runs=${RUNS:-20}
publish="$root/src/Tarn.Desktop/bin/Release/publish"

dotnet publish "$root/src/Tarn.Desktop/Tarn.Desktop.csproj" -c Release -o "$publish" -nologo -v q >/dev/null
dotnet build "$root/bench/BootHello/BootHello.csproj" -c Release -nologo -v q >/dev/null
app="$publish/Tarn.Desktop.dll"
hello="$root/bench/BootHello/bin/Release/net10.0/BootHello.dll"

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
printf '{"format":1,"values":{"read_toggle":{"type":"int","value":1}}}' >"$data/prefs.json"

now() { date +%s%N; }
app_ms=()
hello_ms=()
# One warm run each, so neither pays for a cold file cache.
dotnet "$hello" >/dev/null
dotnet "$app" --headless --quit-at-entry --data "$data" | grep -q "Entry reached after "
for ((i = 0; i < runs; i++)); do
    start=$(now)
    dotnet "$hello" >/dev/null
    hello_ms+=($((($(now) - start) / 1000)))
    start=$(now)
    out=$(dotnet "$app" --headless --quit-at-entry --data "$data")
    app_ms+=($((($(now) - start) / 1000)))
    if ! grep -q "Entry reached after " <<<"$out"; then
        echo "the app did not reach its Entry:" >&2
        echo "$out" >&2
        exit 1
    fi
done

# Times are in microseconds; the summary is computed once both lists are sorted.
printf '%s\n' "${hello_ms[@]}" | sort -n >"$data/hello"
printf '%s\n' "${app_ms[@]}" | sort -n >"$data/app"
paste "$data/hello" "$data/app" | awk -v n="$runs" '
    { h[NR] = $1; a[NR] = $2 }
    END {
        q = int((n + 3) / 4)
        mid = int((n + 1) / 2)
        hm = (n % 2) ? h[mid] : (h[mid] + h[mid + 1]) / 2
        am = (n % 2) ? a[mid] : (a[mid] + a[mid + 1]) / 2
        for (i = 1; i <= q; i++) { hf += h[i]; af += a[i]; hs += h[n + 1 - i]; as += a[n + 1 - i] }
        printf "hello world: median %.1f ms\n", hm / 1000
        printf "app to Entry: median %.1f ms\n", am / 1000
        printf "ratio of medians: %.2fx (fastest quarter %.2fx, slowest quarter %.2fx)\n", am / hm, af / hf, as / hs
    }'
