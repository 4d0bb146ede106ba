#!/usr/bin/env bash
# Builds and starts Outpost Z (full screen; add --windowed for a 1280 x 720 window).
# Every argument is passed on to the game, e.g. ./play.sh --windowed --build phone
set -euo pipefail
cd "$(dirname "$0")"
dotnet build src/Desktop -c Release -v q -nologo
exec dotnet src/Desktop/bin/Release/net10.0/OutpostZ.Desktop.dll "$@"
