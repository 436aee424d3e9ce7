#!/usr/bin/env bash
# The difficulty curve on the full sample: the greedy bot over seeds 1-200 on every level against the band
# table's exact bounds (tests/Fusebox.Tests/Levels/LevelBands.cs), and the look-ahead bot winning every level
# at least once in 200 seeds. The test command runs the same checks on a smaller sample with widened bounds.
# Arguments go to dotnet test (e.g. --logger "console;verbosity=detailed" for each level's rate).
set -euo pipefail
cd "$(dirname "$0")/.."
export FUSEBOX_BAND_SEEDS=200 FUSEBOX_LOOKAHEAD_SEEDS=200
exec dotnet test tests/Fusebox.Tests -c Release --filter "FullyQualifiedName~Fusebox.Tests.Levels.LevelBandTests" "$@"
