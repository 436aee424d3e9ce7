#!/usr/bin/env bash
# Builds and runs the game; arguments go to the game (see README: --data-dir, --level, --seed, …).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh play
dotnet build src/Fusebox.Desktop -c Release -v quiet -nologo
# The repository's own level files (unless --content is given), so that with --dev a saved one reloads in the running game.
content=(--content content)
for arg in "$@"; do
  [[ "$arg" == --content || "$arg" == --content=* ]] && content=()
done
exec dotnet src/Fusebox.Desktop/bin/Release/net10.0/Fusebox.Desktop.dll "${content[@]}" "$@"
