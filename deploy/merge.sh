#!/usr/bin/env bash
# After every task of the array job: merges OUT/shard-*-of-N.json into OUT/sim.json, sim.md and sim.png, the
# report one run would have made. fusebox-sim merge refuses, in one line, a shard missing, given twice or of
# another run. N is SHARDS, the array's size. SIM as in shard.sh.
set -euo pipefail
: "${OUT:?OUT must name the folder the shards were written in}"
: "${SHARDS:?SHARDS must be the number of shards}"
read -r -a sim <<< "${SIM:-dotnet out/fusebox-sim/fusebox-sim.dll}"
shopt -s nullglob
shards=("$OUT"/shard-*-of-"$SHARDS".json)
if (( ${#shards[@]} == 0 )); then
  echo "merge.sh: no shard-*-of-$SHARDS.json in $OUT" >&2
  exit 2
fi
exec "${sim[@]}" merge "${shards[@]}" --json "$OUT/sim.json" --markdown "$OUT/sim.md" --chart "$OUT/sim.png" "$@"
