#!/usr/bin/env bash
# Runs a benchmark in Release (default: the engine frame). Usage: scripts/bench.sh [name] [arguments]
# `window [rounds] [frames]` also builds the game (plain and native) and opens a virtual display when there is none.
set -euo pipefail
cd "$(dirname "$0")/.."
name="${1:-engine}"
if [ "$name" = window ]; then
    dotnet build -c Release src/Fusebox.Desktop -v quiet -nologo >/dev/null
    # The native build scripts/play.sh runs, which the bench measures.
    scripts/publish.sh -v quiet -nologo >/dev/null
    dotnet build -c Release bench/Fusebox.Bench -v quiet -nologo >/dev/null
    run=(dotnet bench/Fusebox.Bench/bin/Release/net10.0/Fusebox.Bench.dll "$@")
    if [ -z "${DISPLAY:-}" ]; then
        # A display number of its own, away from the :99 other runs start their search at.
        exec xvfb-run -a -n $((200 + RANDOM % 700)) -s '-screen 0 720x1280x24' "${run[@]}"
    fi
    exec "${run[@]}"
fi
exec dotnet run -c Release --project bench/Fusebox.Bench -- "${@:-engine}"
