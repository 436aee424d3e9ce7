#!/usr/bin/env bash
# The test command: installs what the window tests need when it can, then runs every test project.
set -euo pipefail
cd "$(dirname "$0")/.."

scripts/deps.sh test

# One build, then the headless suite and the window suite one after the other: the headless level
# checks keep every core busy, and a window test's game under a software GL on a starved machine
# runs its clock far behind the wall.
dotnet build Fusebox.slnx -v quiet -nologo
dotnet test tests/Fusebox.Tests --no-build "$@"
dotnet test tests/Fusebox.Desktop.Tests --no-build "$@"
