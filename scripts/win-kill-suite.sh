#!/usr/bin/env bash
# Kills the game N times (default 20) the moment its analytics file reports a win, and checks the store holds it each time.
# Usage: scripts/win-kill-suite.sh [KILLS]
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh test
export FUSEBOX_WIN_KILLS=${1:-20}
dotnet test tests/Fusebox.Desktop.Tests --filter "FullyQualifiedName~WinReportKillTests" --logger "console;verbosity=detailed"
