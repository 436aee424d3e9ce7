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

# The play build (scripts/publish.sh: compiled ahead of time, trimmed) through the window tests that reach what
# trimming could break in it: scene objects cloned from templates and their buttons' handlers, a level played by the
# bot and by hand, the sound device, the lock's owner named in a second copy, signals and the launch storm, a kill
# the moment a win is reported, replays and the build's identity in them, the daily level's worker started from the
# executable.
scripts/publish.sh -v quiet -nologo >/dev/null
play_build_tests=(AutoplayWindowTests.Autoplay_wins_level_1 HandPlayWindowTests PauseWindowTests SecondCopyWindowTests SoundWindowTests
  LaunchWindowTests WinReportKillTests FirstFrameWindowTests
  ReplayWindowTests.A_play_recorded_in_the_window ReplayWindowTests.A_replay_from_another_build
  DailyWindowTests.The_daily_entry_opens DailyWindowTests.Closing_the_window_while_the_daily_level_is_made)
filter=$(printf 'FullyQualifiedName~Fusebox.Desktop.Tests.%s|' "${play_build_tests[@]}")
FUSEBOX_TEST_GAME="$PWD/out/fusebox/Fusebox.Desktop" dotnet test tests/Fusebox.Desktop.Tests --no-build --filter "${filter%|}" "$@"
