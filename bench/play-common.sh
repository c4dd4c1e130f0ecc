# Shared by the benchmarks that play the real program (sourced from the repository's root).

# GAME: the build to time; without it, the Release build, made first.
if [[ -z "${GAME:-}" ]]; then
  dotnet build -c Release src/Glimmerly.Desktop -v q -nologo >/dev/null
  GAME=src/Glimmerly.Desktop/bin/Release/net10.0/Glimmerly.dll
fi

# returning_player DIR SIZE: a returning player's data directory, its first size card made SIZE x SIZE through the
# remote configuration; one start that is not timed goes past the first game's tutorial choice.
returning_player() {
  mkdir -p "$1"
  echo "{\"PuzzleSize_0\": \"$2,5,9,7\"}" > "$1/remote-config.json"
  ALSOFT_DRIVERS=null dotnet "$GAME" --headless --frames 60 --data-dir "$1" >/dev/null 2>&1
}
