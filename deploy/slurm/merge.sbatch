#!/usr/bin/env bash
# The sweep's merge, once every task of sim-array.sbatch has ended well (submitted with --dependency=afterok).
#SBATCH --job-name=fusebox-sim-merge
#SBATCH --cpus-per-task=1
#SBATCH --output=out/sweep/slurm-merge-%j.log
set -euo pipefail
cd "${SLURM_SUBMIT_DIR:-.}"
exec deploy/merge.sh
