#!/usr/bin/env bash
# A ReadyToRun build of the game in out/fusebox: starts faster, no JIT hitch in the first second.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet publish src/Fusebox.Desktop -c Release -r linux-x64 --self-contained false \
  -p:PublishReadyToRun=true -o out/fusebox "$@"
echo "run: out/fusebox/Fusebox.Desktop"
