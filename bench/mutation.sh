#!/usr/bin/env bash
# Mutation testing of one group of files with Stryker.NET: which one-line faults the tests let through.
#
#   bench/mutation.sh cars|player|player-flight|opponents|opponents-flight|weapons|garage|storage|input|integration [--all-tests]
#
# Each group mutates its files and runs the tests that guard them (the seeded race observations included
# for the cars); --all-tests runs the whole test project per mutant instead (slower). Prints the score and
# every surviving or uncovered mutant as file:line, mutator and replacement. STRYKER_CONCURRENCY sets the
# number of test runners (default 4; the machine may be shared). Reports land in StrykerOutput/<group>/.
# The whole-race tests (EndToEnd) are left out of the player's selection: the race observations cover
# the same ground at a third of the cost per mutant. The engine hum's and the YOU marker's tests are in it.
set -euo pipefail
cd "$(dirname "$0")/.."

group="${1:-}"
exclude=
all_tests="${2:-}"
game_tests=tests/Game.Tests
# The cars' flight files are groups of their own, so that each run stays near 20 minutes.
player_tests='(FullyQualifiedName~Game.Tests.PlayerCar&FullyQualifiedName!~EndToEnd)|FullyQualifiedName~Game.Tests.Motion|FullyQualifiedName~Game.Tests.RaceFlow.SoundTests|FullyQualifiedName~Game.Tests.Look.YouMarkerTests'
opponent_tests='FullyQualifiedName~Game.Tests.Opponents|FullyQualifiedName~Game.Tests.Motion'
# What both cars share (CarController) is guarded by the player's tests and the opponents' alike.
case "$group" in
  cars)        project=Game.csproj;     tests=$game_tests;              mutate='**/player_car/CarController*.cs'
               filter="$player_tests|$opponent_tests" ;;
  player)      project=Game.csproj;     tests=$game_tests;              mutate='**/player_car/*.cs'
               exclude='**/player_car/PlayerController.Flight.cs **/player_car/CarController*.cs'; filter=$player_tests ;;
  player-flight) project=Game.csproj;   tests=$game_tests;              mutate='**/player_car/PlayerController.Flight.cs'
               filter=$player_tests ;;
  opponents)   project=Game.csproj;     tests=$game_tests;              mutate='**/opponents/EnemyController*.cs'
               exclude='**/opponents/EnemyController.Flight.cs'; filter=$opponent_tests ;;
  opponents-flight) project=Game.csproj; tests=$game_tests;             mutate='**/opponents/EnemyController.Flight.cs'
               filter=$opponent_tests ;;
  weapons)     project=Game.csproj;     tests=$game_tests;              mutate='**/weapons_props/*.cs'
               filter='FullyQualifiedName~Game.Tests.Weapons|FullyQualifiedName~Game.Tests.Props' ;;
  garage)      project=Game.csproj;     tests=$game_tests;              mutate='**/garage/*.cs'
               filter='FullyQualifiedName~Game.Tests.Garage|FullyQualifiedName~Game.Tests.Bodies' ;;
  storage)     project=Platform.csproj; tests=tests/Platform.Tests;     mutate='**/Storage/*.cs'
               filter='FullyQualifiedName~Platform.Tests.Storage' ;;
  input)       project=Platform.csproj; tests=tests/Platform.Tests;     mutate='**/Input/*.cs'
               filter='FullyQualifiedName~Platform.Tests.Input|FullyQualifiedName~Platform.Tests.UI.Pointer' ;;
  integration) project=Game.csproj;     tests=$game_tests;              mutate='**/integration/**/*.cs'
               filter='FullyQualifiedName~Game.Tests.Integration' ;;
  *)
    echo "usage: bench/mutation.sh cars|player|player-flight|opponents|opponents-flight|weapons|garage|storage|input|integration [--all-tests]" >&2
    exit 2 ;;
esac

stryker=.tools/dotnet-stryker
if [ ! -x "$stryker" ]; then
  dotnet tool install --tool-path .tools dotnet-stryker --version 5.1.0 >/dev/null
fi

out="$PWD/StrykerOutput/$group"
rm -rf "$out"; mkdir -p "$out"
args=(--project "$project" --mutate "$mutate" --reporter json --reporter progress
      --concurrency "${STRYKER_CONCURRENCY:-4}" --output "$out" --skip-version-check)
# Several excluded patterns, split on spaces without expanding their stars.
read -ra excluded <<< "$exclude"
for x in ${excluded[@]+"${excluded[@]}"}; do
  args+=(--mutate "!$x")
done
if [ "$all_tests" != "--all-tests" ]; then
  args+=(--test-case-filter "$filter")
fi
export TIDAL_TUBES_PING_ADDRESS=127.0.0.1
(cd "$tests" && "../../$stryker" "${args[@]}") > "$out.log" 2>&1 || { tail -30 "$out.log"; exit 1; }

report=$(find "$out" -name mutation-report.json | head -1)
python3 - "$report" "$group" <<'PY'
import json, sys
report = json.load(open(sys.argv[1]))
counts, left = {}, []
for path, f in sorted(report["files"].items()):
    short = path.split("/src/")[-1]
    for m in f["mutants"]:
        s = m["status"]
        counts[s] = counts.get(s, 0) + 1
        if s in ("Survived", "NoCoverage"):
            line = m["location"]["start"]["line"]
            left.append(f"{short}:{line}  {s:<10} {m['mutatorName']}: {m.get('replacement', '').strip()[:90]}")
killed = counts.get("Killed", 0) + counts.get("Timeout", 0)
live = counts.get("Survived", 0) + counts.get("NoCoverage", 0)
total = killed + live
print("\n".join(left))
print(f"{sys.argv[2]}: score {100.0 * killed / max(total, 1):.1f} % ({killed} killed of {total};"
      f" {counts.get('Survived', 0)} survived, {counts.get('NoCoverage', 0)} not covered;"
      f" {counts.get('CompileError', 0)} did not compile, {counts.get('Ignored', 0)} ignored)")
PY
