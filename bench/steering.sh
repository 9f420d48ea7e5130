#!/usr/bin/env bash
# Steering batch: one race per seed for each way of steering — the autopilot, the idle run (start pressed,
# never steered) and the swipe driver (--swipes, seeded with the race's seed) — then, per way, the races
# finished and their mean race clock, and the fall report of every race lost to the sea.
#
#   bench/steering.sh [SEEDS]        e.g. bench/steering.sh "$(seq 1 20)"   (default: seeds 1 to 20)
#
# JOBS (default 4) processes run at once. GAME names the program's TidalTubes.dll; without it a Release
# build is made first.
set -euo pipefail
cd "$(dirname "$0")/.."
export TIDAL_TUBES_PING_ADDRESS=127.0.0.1
seeds=(${1:-$(seq 1 20)})
jobs=${JOBS:-4}
work="$(mktemp -d)"
[ -n "${KEEP:-}" ] || trap 'rm -rf "$work"' EXIT; echo "logs in $work" >&2

game=${GAME:-}
if [ -z "$game" ]; then
    dotnet build src/Desktop -c Release -o "$work/bin" >/dev/null
    game="$work/bin/TidalTubes.dll"
fi

for seed in "${seeds[@]}"; do
    echo "auto $seed"
    echo "idle $seed --idle"
    echo "swipes $seed --swipes $seed"
done | xargs -P "$jobs" -L 1 bash -c 'way=$0; seed=$1; shift;
    dotnet "'"$game"'" --headless --races 1 --seed "$seed" --data-dir "'"$work"'/data-$way-$seed" "$@" \
        > "'"$work"'/$way-$seed.log" 2>&1 || true'

n=${#seeds[@]}
for way in auto idle swipes; do
    won=$(cat "$work"/$way-*.log | grep -c "^race: .*, win," || true)
    mean=$(cat "$work"/$way-*.log | grep "^race: .*, win," | sed 's/.*, \([0-9.]*\) s,.*/\1/' \
        | awk '{s += $1; n++} END {if (n) printf "%.1f", s / n; else printf "-"}' || true)
    echo "$way: $won of $n races finished, mean race clock $mean s"
done
for way in auto idle swipes; do
    for seed in "${seeds[@]}"; do
        if grep -q "^falls: [1-9]" "$work/$way-$seed.log"; then
            sed -n '/^falls: /,$p' "$work/$way-$seed.log" | tail -n +3 | sed "s/^/$way seed $seed: /"
        fi
    done
done
