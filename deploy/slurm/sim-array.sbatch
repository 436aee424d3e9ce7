#!/usr/bin/env bash
# A sweep as a Slurm array, one shard a task; submit from the repository's root after scripts/sim.sh has
# published the simulator to out/fusebox-sim on a filesystem the nodes share:
#   jid=$(sbatch --parsable --export=ALL,OUT=$PWD/out/sweep deploy/slurm/sim-array.sbatch --levels 1-30 --seeds 2000)
#   sbatch --dependency=afterok:$jid --export=ALL,OUT=$PWD/out/sweep,SHARDS=16 deploy/slurm/merge.sbatch
#SBATCH --job-name=fusebox-sim
#SBATCH --array=1-16
#SBATCH --cpus-per-task=8
#SBATCH --output=out/sweep/slurm-%A-%a.log
set -euo pipefail
cd "${SLURM_SUBMIT_DIR:-.}"
exec deploy/shard.sh --jobs "${SLURM_CPUS_PER_TASK:-1}" "$@"
