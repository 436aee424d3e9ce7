#!/usr/bin/env bash
# Builds and runs the game; arguments go to the game (see README: --data-dir, --level, --seed, …).
# It runs the ReadyToRun build (scripts/publish.sh): the window bench shows it reaching its first frame sooner.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh play
scripts/publish.sh -v quiet -nologo >/dev/null
exec out/fusebox/Fusebox.Desktop "$@"
