#!/usr/bin/env bash
# Runs a benchmark in Release (default: the engine frame). Usage: scripts/bench.sh [name]
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run -c Release --project bench/Fusebox.Bench -- "${1:-engine}"
