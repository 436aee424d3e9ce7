#!/usr/bin/env bash
# One task of an array job: plays its shard of the sweep and writes OUT/shard-I-of-N.json for merge.sh.
# The shard is the scheduler's own task index: a Kubernetes Indexed Job sets JOB_COMPLETION_INDEX (0 to N-1,
# N given as SHARDS, the Job's completions), a Slurm array SLURM_ARRAY_TASK_ID with the array's first id and
# its size beside it, so any --array=A-B works. Arguments go to fusebox-sim (--levels, --seeds, --policy, …).
# SIM is how the published simulator is started (default: dotnet out/fusebox-sim/fusebox-sim.dll, scripts/sim.sh's build).
set -euo pipefail
: "${OUT:?OUT must name the folder shared by the tasks, where the shards are written}"
if [[ -n "${JOB_COMPLETION_INDEX:-}" ]]; then
  index=$((JOB_COMPLETION_INDEX + 1)); count="${SHARDS:?SHARDS must be the Indexed Job completions}"
elif [[ -n "${SLURM_ARRAY_TASK_ID:-}" ]]; then
  index=$((SLURM_ARRAY_TASK_ID - ${SLURM_ARRAY_TASK_MIN:-1} + 1)); count="${SLURM_ARRAY_TASK_COUNT:?not in a Slurm array}"
else
  echo "shard.sh: no task index: run it as a Kubernetes Indexed Job (JOB_COMPLETION_INDEX) or a Slurm array (SLURM_ARRAY_TASK_ID)" >&2
  exit 2
fi
read -r -a sim <<< "${SIM:-dotnet out/fusebox-sim/fusebox-sim.dll}"
mkdir -p "$OUT"
exec "${sim[@]}" "$@" --shard "$index/$count" --json "$OUT/shard-$index-of-$count.json"
