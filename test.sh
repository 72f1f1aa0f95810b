#!/usr/bin/env bash
# Runs the whole test suite. Window tests start their own virtual display (Xvfb) when none is set.
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet test Tessel.slnx "$@"
