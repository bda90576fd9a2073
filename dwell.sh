#!/usr/bin/env bash
# Opens Dwell (or runs one of its commands: ./dwell.sh --help). Sets up what is missing first.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
exec dotnet run --project src/Dwell.App -c Release --no-restore -- "$@"
