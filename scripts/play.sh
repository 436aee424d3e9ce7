#!/usr/bin/env bash
# Builds and runs the game; arguments go to the game (see README: --data-dir, --level, --seed, …).
# It runs the ReadyToRun build (scripts/publish.sh): the window bench shows it reaching its first frame sooner.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh play
# The ReadyToRun build starts sooner and has no JIT hitch in its first second.
scripts/publish.sh -v quiet -nologo >/dev/null
# The repository's own level files (unless --content is given), so that with --dev a saved one reloads in the running game.
content=(--content content)
for arg in "$@"; do
  [[ "$arg" == --content || "$arg" == --content=* ]] && content=()
done
exec out/fusebox/Fusebox.Desktop "${content[@]}" "$@"
