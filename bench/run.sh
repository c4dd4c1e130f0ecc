#!/usr/bin/env bash
# Builds the game and the benchmarks in Release and runs them: bench/run.sh [engine|startup|all]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Glimmerly.Desktop -v q -nologo
dotnet build -c Release bench/Glimmerly.BareWindow -v q -nologo
dotnet run -c Release --project bench/Glimmerly.Bench -- "${1:-all}"
