#!/usr/bin/env bash
# Solvenna's two entry points for a new machine:
#   ./build.sh run    build and start the app (its web service starts in-process)
#   ./build.sh test   install and start what the tests need, then run every test project
set -euo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

command -v dotnet >/dev/null || { echo "The .NET 10 SDK is needed: https://dotnet.microsoft.com/download"; exit 1; }

case "${1:-run}" in
  run)
    shift || true
    exec dotnet run -c Release --project src/Solvenna.Desktop -- "$@"
    ;;
  test)
    # The desktop tests need a display, a sound server with a speaker and a microphone, and ffmpeg.
    if [ -f tools/desktop-env.sh ]; then
      # shellcheck source=/dev/null
      source tools/desktop-env.sh
    fi
    # The service tests need PostgreSQL and HAProxy.
    # shellcheck source=/dev/null
    source tools/service-env.sh
    dotnet restore Solvenna.sln
    dotnet build Solvenna.sln -c Release --no-restore
    dotnet format Solvenna.sln --verify-no-changes --no-restore
    mkdir -p artifacts/test-results
    passed=0; failed=0; status=0
    for project in tests/*/*.csproj; do
      name=$(basename "$project" .csproj)
      log="artifacts/test-results/$name.log"
      set +e
      dotnet test "$project" -c Release --no-build --logger "console;verbosity=normal" 2>&1 | tee "$log"
      rc=${PIPESTATUS[0]}
      set -e
      p=$(grep -Eo 'Passed: +[0-9]+' "$log" | tail -1 | grep -Eo '[0-9]+' || echo 0)
      f=$(grep -Eo 'Failed: +[0-9]+' "$log" | tail -1 | grep -Eo '[0-9]+' || echo 0)
      passed=$((passed + p)); failed=$((failed + f))
      if [ "$p" -eq 0 ] && [ "$f" -eq 0 ] && grep -q 'No test is available' "$log"; then
        # A project without tests yet is reported, not failed; no test at all fails below.
        echo "$name ran no test"
      elif [ "$rc" -ne 0 ]; then
        status=1
      fi
    done
    if [ "$passed" -eq 0 ]; then status=1; fi
    echo "$passed passed, $failed failed"
    exit "$status"
    ;;
  *)
    echo "usage: ./build.sh [run|test]"; exit 2
    ;;
esac
