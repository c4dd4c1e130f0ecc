#!/usr/bin/env bash
# Builds the game and the benchmarks in Release and runs them: bench/run.sh [engine|profile|geometry|puzzle|startup|all]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Glimmerly.Desktop -v q -nologo
dotnet build -c Release bench/Glimmerly.BareWindow -v q -nologo
# The start-up benchmark also measures the game and the bare window as they ship: published self-contained,
# compiled ahead of time into one image with the runtime (about a minute each).
if [[ "${1:-all}" == "startup" || "${1:-all}" == "all" ]]; then
  for app in game:src/Glimmerly.Desktop bare:bench/Glimmerly.BareWindow; do
    rm -rf "artifacts/bench/published/${app%%:*}"
    dotnet publish -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
      "${app#*:}" -o "artifacts/bench/published/${app%%:*}" -v q -nologo
  done
fi
dotnet run -c Release --project bench/Glimmerly.Bench -- "${1:-all}"
