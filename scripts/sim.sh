#!/usr/bin/env bash
# Builds and runs fusebox-sim, the level simulator; arguments go to it (see README: --levels, --seeds, --policy, --store, …;
# --bench times 1 worker against --jobs workers in turn and a worker's peak memory at 300 and 3,000 plays;
# --bench-make runs make's benchmark, twenty requests each checked on fresh seeds, and prints its table).
# A ReadyToRun build in out/fusebox-sim: every worker process starts on precompiled code instead of compiling
# the engine again (about 0.5 s of CPU a worker); the plays come out the same.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet publish tools/Fusebox.Sim -c Release -r linux-x64 --self-contained false \
  -p:PublishReadyToRun=true -o out/fusebox-sim -v quiet -nologo
# The repository's level files, unless --content is given.
content=(--content content)
for arg in "$@"; do
  [[ "$arg" == --content || "$arg" == --content=* ]] && content=()
done
if [[ "${1:-}" == --bench-make ]]; then
  shift
  exec dotnet out/fusebox-sim/fusebox-sim.dll make --bench "$@"
fi
exec dotnet out/fusebox-sim/fusebox-sim.dll "${content[@]}" "$@"
