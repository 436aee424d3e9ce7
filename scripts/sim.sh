#!/usr/bin/env bash
# Builds and runs fusebox-sim, the level simulator, in Release; arguments go to it (see README: --levels, --seeds, --policy, --store, …).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/Fusebox.Sim -c Release -v quiet -nologo
# The repository's level files, unless --content is given.
content=(--content content)
for arg in "$@"; do
  [[ "$arg" == --content || "$arg" == --content=* ]] && content=()
done
exec dotnet tools/Fusebox.Sim/bin/Release/net10.0/fusebox-sim.dll "${content[@]}" "$@"
