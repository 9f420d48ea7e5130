#!/usr/bin/env bash
# Soak: many seeded races in the profile mode, spread over several seeds (one process per seed, a few at a
# time), then one line: races finished, exceptions logged, stuck races (a race clock past 3 simulated
# minutes), non-finite car positions, shapes found outside their box in the physics broad phase (which would
# let a run meet cars in another order than the next run), and the highest peak memory of any process. Exit 1
# when a race did not finish, an exception was logged, a race got stuck, a position went non-finite or a
# shape lay outside the broad phase.
#
#   bench/soak.sh [RACES] [SEEDS]        e.g. bench/soak.sh 1000 "1 2 3 4 5 6 7 8"
#
# RACES (default 1000) is split evenly over SEEDS (default "1 2 3 4 5 6 7 8"). JOBS (default 4) processes
# run at once. GAME names the program: a TidalTubes.dll (run with dotnet) or the published native
# TidalTubes (dotnet publish -c Release src/Desktop -r linux-x64); without it a Release build is made first.
# Not run by CI in full: CI runs `bench/soak.sh 20 "1 2 3 4"` on its Debug build.
set -euo pipefail
cd "$(dirname "$0")/.."
export TIDAL_TUBES_PING_ADDRESS=127.0.0.1
races=${1:-1000}
seeds=(${2:-1 2 3 4 5 6 7 8})
jobs=${JOBS:-4}
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

game=${GAME:-}
if [ -z "$game" ]; then
    dotnet build src/Desktop -c Release -o "$work/bin" >/dev/null
    game="$work/bin/TidalTubes.dll"
fi

run=(dotnet "$game")
case "$game" in
    *.dll) ;;
    *) run=("$game") ;;
esac

n=${#seeds[@]}
per=$(( (races + n - 1) / n ))
start=$(date +%s)
i=0
for seed in "${seeds[@]}"; do
    (
        set +e
        "${run[@]}" --profile "$per" --seed "$seed" --data-dir "$work/data-$seed" \
            --profile-json "$work/soak-$seed.json" > "$work/soak-$seed.log" 2>&1
        echo $? > "$work/soak-$seed.rc"
    ) &
    i=$((i + 1))
    if [ $((i % jobs)) -eq 0 ]; then
        wait
    fi
done
wait

# The report's JSON is indented, one property per line: "name": value,
field() { sed -n "s/^ *\"$2\": \([0-9.]*\),\{0,1\}$/\1/p" "$1" | head -n 1; }
finished=0; exceptions=0; stuck=0; nonfinite=0; outside=0; peak=0; asked=0; failed=0
for seed in "${seeds[@]}"; do
    json="$work/soak-$seed.json"
    asked=$((asked + per))
    if [ ! -s "$json" ]; then
        echo "soak: seed $seed wrote no report (exit $(cat "$work/soak-$seed.rc")); its log ends:" >&2
        tail -n 20 "$work/soak-$seed.log" >&2
        failed=1
        continue
    fi
    finished=$((finished + $(field "$json" racesFinished)))
    exceptions=$((exceptions + $(field "$json" exceptionsLogged)))
    stuck=$((stuck + $(field "$json" stuckRaces)))
    nonfinite=$((nonfinite + $(field "$json" nonFinitePositions)))
    outside=$((outside + $(field "$json" shapesOutsideBroadPhase)))
    p=$(field "$json" peakMemoryBytes)
    if [ "$p" -gt "$peak" ]; then peak=$p; fi
    if [ "$(field "$json" exceptionsLogged)" -gt 0 ]; then
        echo "soak: seed $seed logged exceptions:" >&2
        grep -m 5 -A 3 -i 'exception' "$work/soak-$seed.log" >&2 || true
    fi
done
echo "soak: $finished of $asked races finished over ${#seeds[@]} seeds, $exceptions exceptions logged, $stuck stuck races," \
    "$nonfinite non-finite positions, $outside shapes outside the broad phase, peak memory $((peak / 1024 / 1024)) MB per process, $(( $(date +%s) - start )) s"
if [ "$failed" -ne 0 ] || [ "$finished" -ne "$asked" ] || [ "$exceptions" -ne 0 ] || [ "$stuck" -ne 0 ] || [ "$nonfinite" -ne 0 ] \
    || [ "$outside" -ne 0 ]; then
    exit 1
fi
