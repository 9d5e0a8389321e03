#!/usr/bin/env bash
# Plays seeds 1-5 in each study arm with the simulator and writes what a refactor must leave unchanged:
# each run's turns.csv and the study documents the backend stored, with the run's random account
# (user id) replaced by a fixed word. Compare two such folders with `diff -r`.
#   bash scripts/sim-records.sh OUT_FOLDER [SEEDS...]
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:?usage: sim-records.sh OUT_FOLDER [SEEDS...]}
shift || true
seeds=("$@"); [ ${#seeds[@]} -gt 0 ] || seeds=(1 2 3 4 5)
mkdir -p "$out"; out=$(cd "$out" && pwd)
dotnet build src/Brightward.Desktop -c Release -v q -nologo >/dev/null
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
pids=()
for arm in experimental placebo gameplay; do
  for seed in "${seeds[@]}"; do
    (dotnet run -c Release --no-build --project src/Brightward.Desktop -- simulate --seed "$seed" --arm "$arm" \
       --sessions 2 --start 2026-01-05T09:00:00Z --data "$work/$arm-$seed" --quiet >"$work/$arm-$seed.out" 2>&1 \
       || { echo "sim-records: $arm seed $seed failed"; tail -20 "$work/$arm-$seed.out"; exit 1; }) &
    pids+=($!)
  done
done
status=0
for p in "${pids[@]}"; do wait "$p" || status=1; done
[ $status = 0 ] || exit 1
for arm in experimental placebo gameplay; do
  for seed in "${seeds[@]}"; do
    d="$work/$arm-$seed"
    user=$(sed -n 2p "$d/report/turns.csv" | awk -F, '{print $(NF-1)}')
    sed "s/$user/USER/g" "$d/report/turns.csv" >"$out/$arm-$seed.turns.csv"
    # The very first document (appstart) carries the arm the backend's randomisation drew before the
    # simulator forced its own, which is not seeded: that one word is masked.
    sqlite3 "$d/services/study.db" "select raw from study_events order by event_ts, raw" \
      | sed "s/$user/USER/g" | sed -E '1s/"playMode":"[a-z]+"/"playMode":"DRAWN"/g' >"$out/$arm-$seed.documents.jsonl"
    grep -E '^  (Turns|Events|Study check|Log):' "$d.out" | sed "s/$user/USER/g" >"$out/$arm-$seed.summary.txt"
  done
done
echo "sim-records: $(ls "$out" | wc -l) files in $out"
