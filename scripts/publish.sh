#!/usr/bin/env bash
# The build scripts/play.sh runs, in out/fusebox: ReadyToRun, self-contained, the game and the framework compiled
# together into one composite image. Compiled together, the framework's generics at the game's own types (its
# lists and dictionaries of level-file words, bombs, choices) are precompiled too, where a ReadyToRun build of the
# game alone left them to the JIT on the main thread before the first frame (about 530 methods there, some
# 120 ms of it); with that build's 440 of them gone the window bench's first frame comes 110-180 ms sooner.
# Its intermediate files live apart (out/build-play), since the framework-dependent builds of the same runtime
# (the simulator's, scripts/sim.sh) would otherwise take this build's composite stubs for their own.
set -euo pipefail
cd "$(dirname "$0")/.."
# Made afresh: files of an earlier, framework-dependent build must not be left beside this one.
rm -rf out/fusebox
dotnet publish src/Fusebox.Desktop -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true --artifacts-path out/build-play -o out/fusebox "$@"
echo "run: out/fusebox/Fusebox.Desktop"
