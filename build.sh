#!/usr/bin/env bash
# Solvenna's two entry points for a new machine:
#   ./build.sh run [OPTIONS]   build (when something changed) and start the app; its web service starts in-process
#   ./build.sh test            install and start what the tests need, run every test project, stop what it started
# And for an installable app:
#   ./build.sh publish         a self-contained Linux build in artifacts/publish/ (no SDK needed to run it)
#   ./build.sh install         publish, then install it under ~/.local so it appears in the desktop's menu
set -euo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

command -v dotnet >/dev/null || { echo "The .NET 10 SDK is needed: https://dotnet.microsoft.com/download"; exit 1; }

app_dir=src/Solvenna.Desktop/bin/Release/net10.0
stamp="$app_dir/.built-by-build-sh"

# The files a build of the app is made from: sources, assets, the shipped content (catalogue,
# media, pages) and the build settings, one path a line in a stable order.
build_inputs() {
  { find src assets content Directory.Build.props Directory.Packages.props \( -name bin -o -name obj \) -prune -o -type f -print 2>/dev/null || true; } | LC_ALL=C sort
}

# True when one of the build's files is newer than the last build made here, or one was added or
# removed since (the stamp holds the list it was built from). Folders are not compared: the build
# itself changes their times when it makes bin/ and obj/ in them.
changed_since_build() {
  [ -f "$stamp" ] && [ -f "$app_dir/Solvenna.dll" ] || return 0
  [ -n "$(find src assets content Directory.Build.props Directory.Packages.props \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit 2>/dev/null)" ] ||
    ! build_inputs | cmp -s - "$stamp"
}

case "${1:-run}" in
  run)
    shift || true
    # Options may follow "--" (as with dotnet run) or come directly.
    if [ "${1:-}" = "--" ]; then shift; fi
    if changed_since_build; then
      # Stamped before the build starts, so an edit made during the build is seen next time. The
      # output folder does not exist before the first build of a fresh clone.
      mkdir -p "$app_dir"
      build_inputs >"$stamp.next"
      dotnet build src/Solvenna.Desktop -c Release -nologo -v quiet
      mv "$stamp.next" "$stamp"
    fi
    exec dotnet "$app_dir/Solvenna.dll" "$@"
    ;;
  test)
    # Nothing of the build may outlive the run: no build nodes or compiler servers are kept.
    export MSBUILDDISABLENODEREUSE=1 DOTNET_CLI_USE_MSBUILD_SERVER=0 UseSharedCompilation=false
    # The desktop tests need a display, a sound server with a speaker and a microphone, and ffmpeg.
    if [ -f tools/desktop-env.sh ]; then
      # What the set-up started (and only that) is stopped however the run ends, also when
      # the set-up itself fails halfway (the stop function is defined before anything starts).
      trap 'if declare -F solvenna_desktop_env_stop >/dev/null; then solvenna_desktop_env_stop; fi' EXIT
      trap 'exit 130' INT TERM
      # shellcheck source=/dev/null
      source tools/desktop-env.sh
    fi
    # The service tests need PostgreSQL and HAProxy.
    # shellcheck source=/dev/null
    source tools/service-env.sh
    dotnet restore Solvenna.sln
    dotnet build Solvenna.sln -c Release --no-restore
    dotnet format Solvenna.sln --verify-no-changes --no-restore
    # The published build is tested too (it starts and shows the sign-in form).
    tools/publish.sh
    mkdir -p artifacts/test-results
    passed=0; failed=0; skipped=0; status=0
    for project in tests/*/*.csproj; do
      name=$(basename "$project" .csproj)
      log="artifacts/test-results/$name.log"
      set +e
      # --blame names the test that was running should a test host crash.
      dotnet test "$project" -c Release --no-build --blame --results-directory "artifacts/test-results/$name" \
        --logger "console;verbosity=normal" 2>&1 | tee "$log"
      rc=${PIPESTATUS[0]}
      set -e
      # The counts of the run's closing summary, lines of their own (a test's name or output
      # may hold the same words).
      p=$(grep -E '^ +Passed: +[0-9]+$' "$log" | tail -1 | grep -Eo '[0-9]+' || echo 0)
      f=$(grep -E '^ +Failed: +[0-9]+$' "$log" | tail -1 | grep -Eo '[0-9]+' || echo 0)
      k=$(grep -E '^ +Skipped: +[0-9]+$' "$log" | tail -1 | grep -Eo '[0-9]+' || echo 0)
      passed=$((passed + p)); failed=$((failed + f)); skipped=$((skipped + k))
      # This command set up everything the tests need, so a skipped test is a set-up that failed.
      if [ "$k" -ne 0 ]; then status=1; fi
      if [ "$p" -eq 0 ] && [ "$f" -eq 0 ] && grep -q 'No test is available' "$log"; then
        # A project without tests yet is reported, not failed; no test at all fails below.
        echo "$name ran no test"
      elif [ "$rc" -ne 0 ]; then
        status=1
      fi
    done
    if [ "$passed" -eq 0 ]; then status=1; fi
    # What went wrong, gathered at the end so it is seen beside the counts.
    for log in artifacts/test-results/*.log; do
      awk -v name="$(basename "$log" .log)" '
        /^ +Failed [A-Za-z]/ { print name ": " $0; grab = 4; next }
        /^ +Skipped [A-Za-z]/ { print name ": " $0; next }
        /^ +Passed / { next }
        /[Aa]borted|host process crashed/ { print name ": " $0; next }
        /running when the crash occurred/ { print name ": " $0; grab = 4; next }
        grab > 0 && !/^ +(Error Message|Stack Trace):/ { print "    " $0; grab--; if (/^ +at /) grab = 0 }
      ' "$log" | head -60
    done
    if [ "$skipped" -ne 0 ]; then echo "$skipped skipped"; fi
    echo "$passed passed, $failed failed"
    exit "$status"
    ;;
  publish)
    exec tools/publish.sh
    ;;
  install)
    tools/publish.sh
    exec tools/install.sh
    ;;
  *)
    echo "usage: ./build.sh [run [OPTIONS]|test|publish|install]"; exit 2
    ;;
esac
