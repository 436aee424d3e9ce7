#!/usr/bin/env bash
# Writes N mutants (default 10,000) of the shipped level files and runs the reader on each: every one it
# accepts is played by the bot for up to 5,400 frames headless and must not soft-lock (no panel, bombs in
# the tray, none seated for 30 s); every one it refuses must name the file and line. It prints how many
# were refused, won, lost, still playing and soft-locked.
# Usage: scripts/fuzz-levels.sh [MUTANTS] [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
export FUSEBOX_FUZZ_MUTANTS=${1:-10000} FUSEBOX_FUZZ_SEED=${2:-1}
dotnet test tests/Fusebox.Tests --filter "FullyQualifiedName~LevelFuzz" --logger "console;verbosity=detailed"
