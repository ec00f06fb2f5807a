#!/usr/bin/env bash
# Whole-process boot of the desktop app against its floor and against a hello world, on this machine, side by side.
#
# All three are published the same way (Release, self-contained and precompiled with their runtime into one composite
# image, as the app ships) and started by their own executables. The app runs headless, in full-resource mode with
# consent already stored, so nothing waits for a person; "--quit-at-entry" ends it right after the game's Entry object
# appears. The floor (bench/BootFloor) does only the work no boot of this content can skip: it reads the settings files
# the boot reads, checks the manifest's signature, hashes the bundles the boot opens and loads the code module from
# bytes and resolves its Entry type. The hello world (bench/BootHello) prints one line and ends. The three are timed
# from before the start to after the exit, in turn, RUNS times each (default 20). Prints the median of each, the ratios
# of the medians, and the ratio to the floor of the fastest and of the slowest quarter as the spread.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
runs=${RUNS:-20}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

dotnet publish "$root/src/Tarn.Desktop/Tarn.Desktop.csproj" -c Release -o "$out/app" -nologo -v q >/dev/null
dotnet publish "$root/bench/BootFloor/BootFloor.csproj" -c Release -o "$out/floor" -nologo -v q >/dev/null
dotnet publish "$root/bench/BootHello/BootHello.csproj" -c Release -o "$out/hello" -nologo -v q >/dev/null
app="$out/app/Tarn.Desktop"
floor="$out/floor/BootFloor"
hello="$out/hello/BootHello"

data="$out/data"
mkdir -p "$data"
printf '{"format":1,"values":{"read_toggle":{"type":"int","value":1}}}' >"$data/prefs.json"

now() { date +%s%N; }
app_us=()
floor_us=()
hello_us=()
# One warm run each, so none pays for a cold file cache; the app's first run also writes the device id it reads later.
"$hello" >/dev/null
"$app" --headless --quit-at-entry --data "$data" | grep -q "Entry reached after "
"$floor" "$out/app" "$data" >/dev/null
for ((i = 0; i < runs; i++)); do
    start=$(now)
    "$hello" >/dev/null
    hello_us+=($((($(now) - start) / 1000)))
    start=$(now)
    "$floor" "$out/app" "$data" >/dev/null
    floor_us+=($((($(now) - start) / 1000)))
    start=$(now)
    result=$("$app" --headless --quit-at-entry --data "$data")
    app_us+=($((($(now) - start) / 1000)))
    if ! grep -q "Entry reached after " <<<"$result"; then
        echo "the app did not reach its Entry:" >&2
        echo "$result" >&2
        exit 1
    fi
done

printf '%s\n' "${hello_us[@]}" | sort -n >"$out/hello.txt"
printf '%s\n' "${floor_us[@]}" | sort -n >"$out/floor.txt"
printf '%s\n' "${app_us[@]}" | sort -n >"$out/app.txt"
paste "$out/hello.txt" "$out/floor.txt" "$out/app.txt" | awk -v n="$runs" '
    function median(v) { return (n % 2) ? v[int((n + 1) / 2)] : (v[n / 2] + v[n / 2 + 1]) / 2 }
    { h[NR] = $1; f[NR] = $2; a[NR] = $3 }
    END {
        q = int((n + 3) / 4)
        for (i = 1; i <= q; i++) { ff += f[i]; af += a[i]; fs += f[n + 1 - i]; as += a[n + 1 - i] }
        hm = median(h); fm = median(f); am = median(a)
        printf "hello world: median %.1f ms\n", hm / 1000
        printf "floor: median %.1f ms\n", fm / 1000
        printf "app to Entry: median %.1f ms\n", am / 1000
        printf "app / floor: %.2fx (fastest quarter %.2fx, slowest quarter %.2fx)\n", am / fm, af / ff, as / fs
        printf "app / hello world: %.2fx; floor / hello world: %.2fx\n", am / hm, fm / hm
    }'
