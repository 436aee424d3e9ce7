#!/usr/bin/env bash
# Kills the game N times (default 40) at random moments of an autoplay, half of them while a win is being
# celebrated, and checks the store after each: sound, progress never back, every reported win kept.
# Usage: scripts/crash-suite.sh [KILLS] [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh test
export FUSEBOX_CRASH_KILLS=${1:-40} FUSEBOX_CRASH_SEED=${2:-7}
dotnet test tests/Fusebox.Desktop.Tests --filter "FullyQualifiedName~CrashSuite" --logger "console;verbosity=detailed"
