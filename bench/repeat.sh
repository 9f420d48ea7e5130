#!/usr/bin/env bash
# Exact repetition: two separate runs of seeded races must give the same race lines and the same hash of every
# car's pose at every simulated second (--pose-hashes). Prints, per seed, the races that agree or the first
# race and second where the two runs part, then one line; exit 1 when any seed parts.
#
#   bench/repeat.sh [RACES] [SEEDS]        e.g. bench/repeat.sh 1000 "11 5 7 2"
#
# RACES (default 100) is split evenly over SEEDS (default "11 5"). GAME names the first program and OTHER
# the second (default: the same as GAME): a TidalTubes.dll (run with dotnet) or the published native
# TidalTubes, so `OTHER=<published TidalTubes> bench/repeat.sh` compares the published build with the JIT
# program. Without GAME a Release build is made first. JOBS (default 4) processes run at once.
set -euo pipefail
cd "$(dirname "$0")/.."
export TIDAL_TUBES_PING_ADDRESS=127.0.0.1
races=${1:-100}
seeds=(${2:-11 5})
jobs=${JOBS:-4}
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

game=${GAME:-}
if [ -z "$game" ]; then
    dotnet build src/Desktop -c Release -o "$work/bin" >/dev/null
    game="$work/bin/TidalTubes.dll"
fi
other=${OTHER:-$game}

command_for() {
    case "$1" in
        *.dll) echo dotnet "$1" ;;
        *) echo "$1" ;;
    esac
}

n=${#seeds[@]}
per=$(( (races + n - 1) / n ))
i=0
for seed in "${seeds[@]}"; do
    for run in a b; do
        program=$game
        if [ "$run" = b ]; then program=$other; fi
        (
            set +e
            $(command_for "$program") --headless --races "$per" --seed "$seed" --data-dir "$work/data-$seed-$run" \
                --pose-hashes "$work/poses-$seed-$run.txt" > "$work/run-$seed-$run.log" 2>&1
            echo $? > "$work/run-$seed-$run.rc"
        ) &
        i=$((i + 1))
        if [ $((i % jobs)) -eq 0 ]; then
            wait
        fi
    done
done
wait

parted=0
total=0
for seed in "${seeds[@]}"; do
    a="$work/poses-$seed-a.txt"
    b="$work/poses-$seed-b.txt"
    for run in a b; do
        if [ "$(cat "$work/run-$seed-$run.rc")" != 0 ]; then
            echo "repeat: seed $seed, run $run exited $(cat "$work/run-$seed-$run.rc"); its log ends:" >&2
            tail -n 5 "$work/run-$seed-$run.log" >&2
            parted=1
        fi
    done
    # A line: race number, race line, seconds, the seconds' hashes (space-separated). The verdict's first line
    # is "same N" or "parted N" (the races that agree before the first that differs), details follow.
    verdict=$(awk -F'\t' '
        NR == FNR { line[FNR] = $0; n = FNR; next }
        {
            m = FNR
            if (!parting && line[FNR] != $0) {
                parting = FNR
                split(line[FNR], x, "\t")
                na = split(x[4], ha, " ")
                nb = split($4, hb, " ")
                second = 0
                for (s = 1; s <= na || s <= nb; s++) { if (ha[s] != hb[s]) { second = s; break } }
                detail = sprintf("race %d parts at second %d:\n  a: %s\n  b: %s", FNR, second, x[2], $2)
            }
        }
        END {
            if (parting) { printf "parted %d\n%s\n", parting - 1, detail }
            else if (n != m) { printf "parted %d\n  the runs finished %d and %d races\n", (n < m ? n : m), n, m }
            else { printf "same %d\n", n }
        }' "$a" "$b")
    first=${verdict%%$'\n'*}
    set -- $first
    agreed=$2
    total=$((total + agreed))
    if [ "$1" = same ]; then
        echo "repeat: seed $seed: $agreed races identical in both runs"
    else
        parted=1
        echo "repeat: seed $seed: the runs agree over $agreed races, then part"
        echo "$verdict" | tail -n +2
    fi
done
if [ "$parted" = 0 ]; then
    echo "repeat: ${#seeds[@]} seeds, $total races, every race line and pose hash the same in both runs"
else
    echo "repeat: the runs part (see above)" >&2
    exit 1
fi
