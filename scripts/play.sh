#!/usr/bin/env bash
# Builds and runs the game; arguments go to the game (see README: --data-dir, --level, --seed, …).
# It runs the native, ahead-of-time build (scripts/publish.sh): the window bench shows it reaching its first frame
# as soon as a bare Raylib loop does.
# A stop signal sent to this script (TERM, INT, HUP: a closed terminal) is passed on, so the game closes and
# saves; when the game ends by a signal it did not handle (a crash), one line names the signal and the stage
# the game's breadcrumb holds (the data folder's fusebox.run).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh play
# It is made again only when a source or build file (or the publish script) is newer than the last one made: the
# native compile takes half a minute, and a publish costs seconds even with nothing to do.
stamp=out/fusebox/.published
if [ ! -x out/fusebox/Fusebox.Desktop ] || [ ! -f "$stamp" ] \
   || [ -n "$(find src Directory.Build.props scripts/publish.sh -newer "$stamp" -type f -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]; then
  scripts/publish.sh -v quiet -nologo >/dev/null
  touch "$stamp"
fi
# The repository's own level files (unless --content is given), so that with --dev a saved one reloads in the running game.
content=(--content content)
# The data folder the game will use, for its breadcrumb: --data-dir, else the game's own default.
data=${XDG_DATA_HOME:-}
[[ "$data" == /* ]] && data="$data/fusebox" || data="$HOME/.local/share/fusebox"
next_is_data=
for arg in "$@"; do
  [[ "$arg" == --content || "$arg" == --content=* ]] && content=()
  [ -n "$next_is_data" ] && data=$arg && next_is_data=
  [[ "$arg" == --data-dir ]] && next_is_data=1
  [[ "$arg" == --data-dir=* ]] && data=${arg#--data-dir=}
done

# In the background so this script can pass signals on; a background command has SIGINT ignored, which env undoes.
env --default-signal=INT out/fusebox/Fusebox.Desktop "${content[@]}" "$@" &
game=$!
for sig in TERM INT HUP; do
  trap "kill -$sig $game 2>/dev/null || true" "$sig"
done
# wait returns early when a trapped signal arrives; the game's own status comes once it has ended.
status=0
while kill -0 "$game" 2>/dev/null; do
  wait "$game" && status=0 || status=$?
done
if [ "$status" -gt 128 ]; then
  sig=SIG$(kill -l $(( status - 128 )) 2>/dev/null || echo $(( status - 128 )))
  crumb="$data/fusebox.run"
  if [ -f "$crumb" ] && [ "$(head -n1 "$crumb")" = running ]; then
    echo "fusebox: the game ended by $sig while $(sed -n 2p "$crumb" | tr -s ' ' | sed 's/ $//')" >&2
  else
    echo "fusebox: the game ended by $sig" >&2
  fi
fi
exit "$status"
