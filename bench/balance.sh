#!/usr/bin/env bash
# Balance batch: one table of drivers x levels. Each cell is one profile run of RACES seeded races at a
# pinned level (--profile RACES --seed SEED --level L) with one driver: the autopilot, the idle player,
# the person-like driver (purposeful and naive, the naive one also with "Steady in the air" on) and the
# random swipes. Per cell: the player's races finished, wins, mean place (a fall counts as last), mean race
# clock of the finished races and falls by cause; the field's falls without a knock-off per race, the
# opponents still in the race at its end (finished or racing) per race, and returns that went through the road.
#
#   bench/balance.sh [RACES] [LEVELS] [DRIVERS]   e.g. bench/balance.sh 20 "1 5 10 20" "auto idle human naive"
#
# Defaults: 20 races, levels "1 5 10 20", drivers "auto idle human naive naive-steady swipes".
# JOBS (default 4) processes run at once; SEED (default 3) seeds the game and the drivers. GAME names the
# program's TidalTubes.dll; without it a Release build is made first. Exit 1 when a run did not finish.
set -euo pipefail
cd "$(dirname "$0")/.."
export TIDAL_TUBES_PING_ADDRESS=127.0.0.1
races=${1:-20}
levels=(${2:-1 5 10 20})
drivers=(${3:-auto idle human naive naive-steady swipes})
jobs=${JOBS:-4}
seed=${SEED:-3}
work="$(mktemp -d)"
[ -n "${KEEP:-}" ] || trap 'rm -rf "$work"' EXIT
[ -z "${KEEP:-}" ] || echo "logs in $work" >&2

game=${GAME:-}
if [ -z "$game" ]; then
    dotnet build src/Desktop -c Release -o "$work/bin" >/dev/null
    game="$work/bin/TidalTubes.dll"
fi

args_of() {
    case "$1" in
        auto) echo "" ;;
        idle) echo "--idle" ;;
        human) echo "--human $seed" ;;
        naive) echo "--human $seed --style naive" ;;
        naive-steady) echo "--human $seed --style naive --steady-air" ;;
        swipes) echo "--swipes $seed" ;;
        *) echo "balance: unknown driver $1" >&2; exit 2 ;;
    esac
}

for d in "${drivers[@]}"; do
    for l in "${levels[@]}"; do
        # No trailing blank: xargs -L would join the next line to this one.
        echo "$d $l $(args_of "$d")" | sed 's/ *$//'
    done
done | xargs -P "$jobs" -L 1 bash -c 'd=$0; l=$1; shift;
    dotnet "'"$game"'" --profile "'"$races"'" --seed "'"$seed"'" --level "$l" --data-dir "'"$work"'/data-$d-$l" "$@" \
        > "'"$work"'/$d-$l.log" 2>&1 || echo "balance: $d at level $l did not finish its races" >&2'

printf '%-13s %5s %9s %5s %6s %7s  %-44s %10s %9s %8s\n' driver level finished wins place "time s" \
    "player falls by cause" "field f/r" "in race" "through"
status=0
for d in "${drivers[@]}"; do
    for l in "${levels[@]}"; do
        log="$work/$d-$l.log"
        p=$(grep '^balance: player' "$log" || true)
        f=$(grep '^balance: field' "$log" || true)
        if [ -z "$p" ] || [ -z "$f" ]; then
            printf '%-13s %5s  (no result)\n' "$d" "$l"
            status=1
            continue
        fi
        echo "$d $l $p | $f" | awk '{
            for (i = 1; i <= NF; i++) { v[$i] = $(i + 1) }
            causes = ""
            split("lip edge tramp past short end through", names, " ")
            for (k = 1; k <= 7; k++) {
                # Player causes come first on the line: take the first occurrence.
                for (i = 1; i <= NF; i++) if (index($i, names[k] "=") == 1) { split($i, kv, "="); if (kv[2] > 0) causes = causes names[k] "=" kv[2] " "; break }
            }
            if (causes == "") causes = "-"
            fin = v["finished"]
            printf "%-13s %5s %5d/%-3d %5d %6.2f %7.1f  %-44s %10.2f %9.2f %4d/%-3d\n", $1, $2, fin, v["races"], v["wins"], v["place"], v["time"], causes, v["unknocked-per-race"], v["in-race-at-end"], v["through-road"], v["returns"]
        }'
    done
done
echo "field f/r: opponents' falls without a knock-off per race; in race: opponents finished or racing at the race's end, per race;"
echo "through: returns to the player that went through the road / all returns"
exit $status
