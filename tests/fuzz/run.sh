#!/usr/bin/env bash
# Fuzzes the loaders of outside data with AFL++ and SharpFuzz.
#   tests/fuzz/run.sh TARGET[,TARGET...]|all [SECONDS]     (default 60 s per target)
# Targets: prefs roads garage settings names journal replay. "all" runs them JOBS at a time (default 3).
# Prints executions, paths found, crashes and hangs per target; exits 1 when any target crashed. Crashing
# inputs are copied to $FUZZ_OUT/crashes/TARGET (FUZZ_OUT defaults to a new folder under /tmp, kept):
# replay one with `dotnet $FUZZ_OUT/build/TidalTubes.Fuzz.dll TARGET FILE`.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
all_targets=(prefs roads garage settings names journal replay)
target=${1:-}
seconds=${2:-60}
jobs=${JOBS:-3}
if [ -z "$target" ] || ! [[ "$seconds" =~ ^[1-9][0-9]*$ ]]; then
    echo "usage: $0 TARGET[,TARGET...]|all [SECONDS]; targets: ${all_targets[*]}" >&2
    exit 2
fi
if [ "$target" = all ]; then
    targets=("${all_targets[@]}")
else
    IFS=, read -r -a targets <<<"$target"
    for t in "${targets[@]}"; do
        if [[ " ${all_targets[*]} " != *" $t "* ]]; then
            echo "unknown target '$t'; targets: ${all_targets[*]}" >&2
            exit 2
        fi
    done
fi
if ! command -v afl-fuzz >/dev/null 2>&1; then
    echo "afl-fuzz is missing (Debian: apt-get install afl++)" >&2
    exit 1
fi

out="${FUZZ_OUT:-$(mktemp -d /tmp/tt-fuzz-XXXXXX)}"
mkdir -p "$out"
build="$out/build"
echo "fuzz: building and instrumenting into $build"
rm -rf "$build"
dotnet build "$here/Fuzz.csproj" -c Release -o "$build" -nologo -v quiet >"$out/build.log" 2>&1 || {
    cat "$out/build.log" >&2
    exit 1
}
(cd "$here" && dotnet tool restore >/dev/null && for dll in TidalTubes.Platform.dll TidalTubes.Game.dll; do
    dotnet tool run sharpfuzz "$build/$dll"
done)

# The targets' scratch files, in memory where there is /dev/shm; afl-fuzz kills its targets, so they
# cannot clean up after themselves.
scratch="$(mktemp -d "$([ -d /dev/shm ] && echo /dev/shm || echo /tmp)/tt-fuzz-run-XXXXXX")"
trap 'rm -rf "$scratch"' EXIT
export TT_FUZZ_SCRATCH="$scratch"

export AFL_SKIP_BIN_CHECK=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 TIDAL_TUBES_PING_ADDRESS=127.0.0.1

fuzz_one() {
    local t=$1
    rm -rf "$out/$t"
    # The tokens of the target's files (and of JSON), so that mutations keep their shape. Not for the
    # settings: there they made the coverage unsteady (AFL's stability fell from 99 % to 42 %).
    local dicts=()
    if [ -f "$here/dict/$t.dict" ]; then dicts+=(-x "$here/dict/$t.dict"); fi
    case $t in prefs | roads | garage) dicts+=(-x "$here/dict/json.dict") ;; esac
    # -t: a .NET start-up and the first call of each loader are slow; a run of a steady input is well under.
    timeout $((seconds + 120)) afl-fuzz -V "$seconds" -t 5000 -m none "${dicts[@]}" -i "$here/corpus/$t" -o "$out/$t" \
        -- dotnet "$build/TidalTubes.Fuzz.dll" "$t" >"$out/$t.log" 2>&1 || true
}

running=0
for t in "${targets[@]}"; do
    fuzz_one "$t" &
    running=$((running + 1))
    if [ "$running" -ge "$jobs" ]; then
        wait -n || true
        running=$((running - 1))
    fi
done
wait

failed=0
for t in "${targets[@]}"; do
    stats="$out/$t/default/fuzzer_stats"
    if [ ! -f "$stats" ]; then
        echo "fuzz $t: afl-fuzz did not run (see $out/$t.log)"
        tail -5 "$out/$t.log" >&2 || true
        failed=1
        continue
    fi
    field() { awk -v k="$1" '$1 == k { print $3 }' "$stats"; }
    crashes=$(field saved_crashes)
    echo "fuzz $t: $(field execs_done) executions, $(field corpus_count) paths, $crashes crashes, $(field saved_hangs) hangs in $(field run_time) s"
    if [ "${crashes:-0}" -gt 0 ]; then
        failed=1
        mkdir -p "$out/crashes/$t"
        cp "$out/$t"/default/crashes/id:* "$out/crashes/$t/"
        echo "fuzz $t: crashing inputs in $out/crashes/$t; what they do:"
        dotnet "$build/TidalTubes.Fuzz.dll" "$t" "$out/crashes/$t"/id:* </dev/null 2>&1 | grep -A3 '^crash' | head -40 || true
    fi
done
exit "$failed"
