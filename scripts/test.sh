#!/usr/bin/env bash
# The test command: installs what the window tests need when it can, then runs every test project.
set -euo pipefail
cd "$(dirname "$0")/.."

scripts/deps.sh test

dotnet test Fusebox.slnx "$@"
