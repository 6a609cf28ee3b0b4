#!/usr/bin/env bash
# The test command: builds everything and runs every test project. Window tests need a display; without
# one, they run under a private Xvfb server.
set -euo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build Roadwise.sln -c Release -warnaserror

run_tests() {
  dotnet test Roadwise.sln -c Release --no-build "$@"
}

if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1920x1080x24" bash -c "$(declare -f run_tests); run_tests"
else
  run_tests
fi
