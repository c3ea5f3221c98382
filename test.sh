#!/usr/bin/env bash
# Builds everything and runs every test project: headless tests directly, window tests under a
# virtual display when none is set. Ends with one line "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")"
. scripts/deps.sh
pomelin_require_dotnet
pomelin_ensure_packages "${POMELIN_APP_PACKAGES[@]}" "${POMELIN_TEST_PACKAGES[@]}"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out_dir="$PWD/test-output"
rm -rf "$out_dir"; mkdir -p "$out_dir"
log="$out_dir/test-log.txt"
: >"$log"

if ! dotnet build Pomelin.slnx -c Debug -nologo -v q 2>&1 | tee -a "$log"; then
  echo "build failed"
  echo "0 passed, 1 failed, 0 skipped"
  exit 1
fi
if grep -q -E "error [A-Z]+[0-9]+" "$log"; then
  echo "build failed"
  echo "0 passed, 1 failed, 0 skipped"
  exit 1
fi

run_tests() {
  # $1: filter; $2: extra dotnet arguments; the rest: a prefix command (xvfb-run) or nothing
  local filter="$1" extra="$2"; shift 2
  # A test stuck for 10 minutes ends its project's run as failed, naming the test, rather than running into CI's limit.
  # shellcheck disable=SC2086
  "$@" dotnet test Pomelin.slnx -c Debug --no-build -nologo --filter "$filter" --blame-hang-timeout 10m \
    --blame-hang-dump-type none $extra 2>&1 | tee -a "$log"
  return "${PIPESTATUS[0]}"
}

status=0
run_tests "Category!=Window" "" || status=1

# Window tests write their own log: software GL under a virtual display now and then crashes while a window is
# being created (inside the driver, not in a test), so a run that ends that way is tried once more and only the
# last try counts.
window_log="$out_dir/window-log.txt"
run_window_tests() {
  local prefix=()
  if [ -z "${DISPLAY:-}" ]; then
    # One test project at a time: windows from several processes at once on one virtual display can fail to open.
    # -noreset: the server would otherwise reset each time its last client leaves (every closed test window), and
    # a window opened during the reset fails to open.
    prefix=(xvfb-run -a -s "-screen 0 1920x1080x24 -noreset")
  fi
  local main_log="$log"
  log="$window_log"
  : >"$log"
  run_tests "Category=Window" "-m:1" "${prefix[@]}"
  local result=$?
  log="$main_log"
  return $result
}

if [ -z "${DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1; then
  echo "warning: no display and no xvfb-run; window tests were not run" | tee -a "$log"
  if [ "${CI:-}" = "true" ]; then status=1; fi
else
  window_status=0
  run_window_tests || window_status=1
  if [ "$window_status" -ne 0 ] && grep -q -E "Test host process crashed|the window could not be opened" "$window_log"; then
    echo "The window tests ended in a driver crash; running them once more." | tee -a "$log"
    window_status=0
    run_window_tests || window_status=1
  fi
  [ "$window_status" -eq 0 ] || status=1
fi

# Sum the per-assembly summaries: "Passed!  - Failed: 0, Passed: 12, Skipped: 0, Total: 12 ..."
read -r passed failed skipped < <(cat "$log" "$window_log" 2>/dev/null |
  grep -E "(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+, +Skipped: +[0-9]+" |
  sed -E 's/.*Failed: +([0-9]+), +Passed: +([0-9]+), +Skipped: +([0-9]+).*/\1 \2 \3/' |
  awk '{f+=$1; p+=$2; s+=$3} END {printf "%d %d %d\n", p, f, s}')
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
