#!/usr/bin/env bash
# The difficulty curve on the full sample: the greedy bot over seeds 1-200 on every level against the band
# each level file gives ("band: 35-65"), and the look-ahead bot winning every level at least once in 200
# seeds. The test command runs the same checks on a smaller sample with widened bounds.
#   --content DIR   check the levels of DIR/levels instead of the repository's content/levels
# Other arguments go to dotnet test (e.g. --logger "console;verbosity=detailed" for each level's rate).
set -euo pipefail
cd "$(dirname "$0")/.."
content=
rest=()
while (($#)); do
  case "$1" in
    --content)
      (($# >= 2)) || { echo "level-bands.sh: --content expects a folder holding levels/" >&2; exit 2; }
      content=$2
      shift 2
      ;;
    --content=*)
      content=${1#--content=}
      shift
      ;;
    *)
      rest+=("$1")
      shift
      ;;
  esac
done
if [[ -n "$content" ]]; then
  [[ -d "$content/levels" ]] || { echo "level-bands.sh: --content expects a folder holding levels/ (got \"$content\")" >&2; exit 2; }
  # The tests run from their own folder, so the path is made whole here.
  export FUSEBOX_BAND_CONTENT
  FUSEBOX_BAND_CONTENT=$(cd "$content" && pwd)
fi
export FUSEBOX_BAND_SEEDS=200 FUSEBOX_LOOKAHEAD_SEEDS=200
exec dotnet test tests/Fusebox.Tests -c Release --filter "FullyQualifiedName~Fusebox.Tests.Levels.LevelBandTests" "${rest[@]}"
