#!/usr/bin/env bash
# The difficulty curve on the full sample, on the `reached` store: greedy over seeds 1-200 against the band
# each level file gives ("band: 35-65") and over the held-out seeds 1001-2000, the hard levels and steps in
# order, the look-ahead and random players in order against greedy over seeds 1-200, and no two levels
# near-duplicates. The test command runs the same checks on a smaller sample with widened bounds. On 6
# workers (the machine is shared) it takes some ten minutes.
#
#   --content DIR   check the levels of DIR/levels instead of the repository's content/levels
#   --tables        also write docs/levels.md's two tables (the level set, the measured curve) from this run
#
# Other arguments go to dotnet test (e.g. --logger "console;verbosity=detailed" for each level's rate).
set -euo pipefail
cd "$(dirname "$0")/.."
content=
tables=""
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
    --tables)
      tables="$(mktemp)"
      trap 'rm -f "$tables"' EXIT
      export FUSEBOX_LEVEL_TABLES="$tables"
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
  [[ -z "$tables" ]] || { echo "level-bands.sh: --tables writes the repository's docs/levels.md, so it checks the repository's levels; leave out --content" >&2; exit 2; }
  # The tests run from their own folder, so the path is made whole here.
  export FUSEBOX_BAND_CONTENT
  FUSEBOX_BAND_CONTENT=$(cd "$content" && pwd)
fi
export FUSEBOX_BAND_SEEDS=200 FUSEBOX_HELDOUT_SEEDS=1000 FUSEBOX_PLAYER_SEEDS=200 FUSEBOX_BAND_JOBS="${FUSEBOX_BAND_JOBS:-6}"
status=0
dotnet test tests/Fusebox.Tests -c Release --filter "FullyQualifiedName~Fusebox.Tests.Levels.LevelBandTests" "${rest[@]}" || status=$?
if [[ -n "$tables" ]]; then
  if [[ ! -s "$tables" ]]; then
    echo "level-bands.sh: the run wrote no tables" >&2
    exit 1
  fi
  # Each block of the run's file replaces the block of docs/levels.md that starts with the same marker line.
  awk -v tables="$tables" '
    BEGIN {
      while ((getline line < tables) > 0) {
        if (line ~ /^<!-- (level set|measured curve):/) key = line
        if (key != "") block[key] = block[key] line "\n"
        if (line == "<!-- end of table -->") key = ""
      }
    }
    skipping { if ($0 == "<!-- end of table -->") skipping = 0; next }
    ($0 in block) { printf "%s", block[$0]; skipping = 1; next }
    { print }
  ' docs/levels.md > docs/levels.md.new
  mv docs/levels.md.new docs/levels.md
  echo "level-bands.sh: docs/levels.md's tables written from this run"
fi
exit "$status"
