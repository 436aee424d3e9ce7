#!/usr/bin/env bash
# The build scripts/play.sh runs, in out/fusebox: compiled ahead of time into one native executable (Native AOT),
# trimmed, self-contained. It starts with no runtime to boot and nothing for a JIT to compile, where the composite
# ReadyToRun build before it still started the runtime and compiled about 90 methods on the main thread before
# the first frame. The analysers on every build of the game (IsAotCompatible) keep its reflection safe for this.
# It links with the system's C compiler: clang where there is one, else gcc (which scripts/deps.sh play checks for).
# Its intermediate files live apart (out/build-play), since the framework-dependent builds of the same runtime
# (the simulator's, scripts/sim.sh) would otherwise take this build's files for their own.
set -euo pipefail
cd "$(dirname "$0")/.."
# Made afresh: files of an earlier build must not be left beside this one.
rm -rf out/fusebox
dotnet publish src/Fusebox.Desktop -c Release -r linux-x64 -p:PublishAot=true \
  --artifacts-path out/build-play -o out/fusebox "$@"
# The debugging symbols (twice the program's size) and the libraries' symbol files are not needed to play.
rm -f out/fusebox/*.dbg out/fusebox/*.pdb
echo "run: out/fusebox/Fusebox.Desktop"
