#!/usr/bin/env bash
# Builds and runs every test of the solution.
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet test OutpostZ.slnx "$@"
