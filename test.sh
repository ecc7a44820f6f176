#!/usr/bin/env bash
# Runs the whole test suite: headless, real HTTP on loopback, and the real-window tests (under Xvfb
# when there is no display). Ends with one line of totals: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# Every temporary file of the run (the test hosts', the programs they start, the build's) goes into one folder,
# removed at the end, however the run ends.
run_tmp=$(mktemp -d /tmp/faunaro-test-run.XXXXXX)
export TMPDIR="$run_tmp"
# No compiler server or build nodes left running after the build: the compiler server's socket goes into /tmp
# whatever TMPDIR says, and stays there as long as the server lives.
export MSBUILDDISABLENODEREUSE=1

# ALSA's null device: sound code runs for real without a sound card and without noise on stderr.
alsa_home=$(mktemp -d)
mkdir -p "$alsa_home/alsa"
printf 'pcm.!default { type null }\n' > "$alsa_home/alsa/asoundrc"
export XDG_CONFIG_HOME="$alsa_home"

# The real-window tests skip themselves where no display can be had; this run always has one
# (its own or Xvfb), so a missing display fails them instead.
export FAUNARO_REQUIRE_DISPLAY=1

with_display() {
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "$@"
  else
    "$@"
  fi
}

# A throwaway PostgreSQL 15 for the report-store tests (.ci/postgres.sh). Under this script those tests must run:
# FAUNARO_TEST_POSTGRES_REQUIRED=1 turns a missing server into failures instead of skips.
pg_root=$(mktemp -d /tmp/faunaro-pg.XXXXXX)
pg_port=$((20000 + RANDOM % 20000))
export FAUNARO_TEST_POSTGRES_REQUIRED=1
# The console's browser tests need Debian's chromium (.ci/run installs it); here they must run too.
export FAUNARO_TEST_BROWSER_REQUIRED=1
if connection=$(.ci/postgres.sh start "$pg_root" "$pg_port"); then
  export FAUNARO_TEST_POSTGRES="$connection"
else
  echo "could not start a throwaway PostgreSQL 15; the PostgreSQL tests will fail:" >&2
  cat "$pg_root"/*.log >&2 2>/dev/null
fi
finish() { .ci/postgres.sh stop "$pg_root"; rm -rf "$alsa_home" "$run_tmp"; }
trap finish EXIT

log=$(mktemp)
# A test that hangs (a process that never ends, a read that never returns) is ended after 10 minutes and reported
# by name, instead of holding up the whole run.
with_display dotnet test Faunaro.slnx -c Release -p:UseSharedCompilation=false --blame-hang-timeout 10m --blame-hang-dump-type none 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
# A test ended for hanging takes its test host with it: count it as failed (its name is printed above).
hung=$(grep -c 'The test running when the crash occurred' "$log")
failed=$((failed + hung))
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
if [ "$skipped" -ne 0 ]; then
  echo "$skipped tests were skipped; in this run every test must run"
  [ "$rc" -eq 0 ] && rc=1
fi
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then
  echo "the build or a test run failed before any test failed (exit $rc); see above"
fi
rm -f "$log"
echo "$passed passed, $failed failed"
exit "$rc"
