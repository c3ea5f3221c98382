#!/usr/bin/env bash
# Builds everything and runs every test project: headless tests directly, window tests under a
# virtual display when none is set. Ends with one line "N passed, N failed, N skipped".
#
# Test processes run side by side, each with its own log in test-output/: the slow headless projects in shards (parts
# of the project picked by namespace or class), every other project in one process, and the window tests of each
# project (or shard) on a virtual display of their own.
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

# Shards: a project's tests run one at a time inside a process (the engine's state is process-wide), so a slow
# project is split into several processes by namespace or class. Each line is one shard: name prefixes separated by
# spaces, each ending in a dot so that it names a namespace or a class and nothing else. A shard runs the tests that
# one of its prefixes names and no earlier shard's prefix does; one more shard at the end runs every test that no
# line names, so every test runs exactly once.
declare -A shards=(
  [Pomelin.Tests]="Pomelin.Tests.Screens.AvatarSetting.AvatarSettingScreenControllerTests. Pomelin.Tests.Screens.AvatarSetting.AvatarAddLinkTests.
Pomelin.Tests.Screens.AvatarSetting.
Pomelin.Tests.Play.Spot.SpotFailureTests. Pomelin.Tests.Play.Tutorial.
Pomelin.Tests.Play.
Pomelin.Tests.Screens.Motion. Pomelin.Tests.Screens.News.
Pomelin.Tests.Screens.Settings. Pomelin.Tests.Screens.Account.
Pomelin.Tests.Sources."
)
# The same for window tests, each shard on a display of its own.
declare -A window_shards=(
  [Pomelin.Tests]="Pomelin.Tests.Play.Tutorial.
Pomelin.Tests.Play."
  [Pomelin.EndToEnd]="Pomelin.EndToEnd.Scenarios.FirstRunScenario. Pomelin.EndToEnd.Scenarios.CaptureScenario.
Pomelin.EndToEnd.Scenarios.AccountScenario. Pomelin.EndToEnd.Scenarios.HostingServicesScenario."
)

# Prints one filter a line: the shards of $2 (lines of prefixes) within the filter $1, then the rest.
shard_filters() {
  local base="$1" lines="$2" earlier="" prefixes prefix any
  if [ -n "$lines" ]; then
    while IFS= read -r prefixes; do
      any=""
      for prefix in $prefixes; do any+="${any:+|}FullyQualifiedName~$prefix"; done
      echo "$base&($any)$earlier"
      for prefix in $prefixes; do earlier+="&FullyQualifiedName!~$prefix"; done
    done <<<"$lines"
  fi
  echo "$base$earlier"
}

# Every shard and window run gets its own home, XDG folders and temporary folder, so that what one writes there (the
# app's data and settings, the fallback secret store, the link socket, leftover temporary files) cannot meet another's.
# The SDK and the package cache stay where they are.
real_home="$HOME"
export DOTNET_CLI_HOME="${DOTNET_CLI_HOME:-$real_home}" NUGET_PACKAGES="${NUGET_PACKAGES:-$real_home/.nuget/packages}"
# Kept short: socket paths under it are limited to about 100 characters.
scratch=$(mktemp -d "${TMPDIR:-/tmp}/pomelin-test.XXXXXX")
trap 'rm -rf "$scratch"' EXIT

isolate() {
  local root="$scratch/$1"
  mkdir -p "$root/home" "$root/config" "$root/data" "$root/cache" "$root/tmp" "$root/run"
  chmod 700 "$root/run"
  export HOME="$root/home" XDG_CONFIG_HOME="$root/config" XDG_DATA_HOME="$root/data" XDG_CACHE_HOME="$root/cache" \
    TMPDIR="$root/tmp"
  # A session's runtime folder holds the link socket; without one the app listens on none, as before.
  if [ -n "${XDG_RUNTIME_DIR:-}" ]; then export XDG_RUNTIME_DIR="$root/run"; fi
  # The desktop's session bus (its keyring) and a data folder set for scripted runs would be shared by all.
  unset DBUS_SESSION_BUS_ADDRESS POMELIN_DATA_DIR
}

run_tests() {
  # $1: job name (its log is test-output/<name>.log); $2: project; $3: filter; the rest: a prefix command
  # (xvfb-run) or nothing
  local name="$1" project="$2" filter="$3"; shift 3
  local job_log="$out_dir/$name.log" started=$SECONDS
  (
    isolate "$name"
    echo "filter: $filter"
    # A test stuck for 10 minutes ends its process's run as failed, naming the test, rather than running into CI's limit.
    "$@" dotnet test "$project" -c Debug --no-build -nologo --filter "$filter" --blame-hang-timeout 10m \
      --blame-hang-dump-type none --results-directory "$out_dir/results/$name"
  ) >"$job_log" 2>&1
  local result=$?
  echo "$name: exit $result after $((SECONDS - started)) s" >>"$job_log"
  return $result
}

# Window tests: one process per virtual display, since windows from several processes at once on one display can
# fail to open. Software GL under a virtual display now and then crashes while a window is being created (inside the
# driver, not in a test), so a run that ends that way is tried once more and only the last try counts.
run_window_tests() {
  # $1: job name; $2: project; $3: filter; $4: display number to start looking for a free one from
  local name="$1" project="$2" filter="$3" display="$4" prefix=()
  if [ -n "${DISPLAY:-}" ]; then
    # The one display we were given is taken in turns.
    exec 9>"$scratch/display.lock"
    flock 9
  else
    # -noreset: the server would otherwise reset each time its last client leaves (every closed test window), and
    # a window opened during the reset fails to open.
    prefix=(xvfb-run -a -n "$display" -s "-screen 0 1920x1080x24 -noreset")
  fi
  run_tests "$name" "$project" "$filter" "${prefix[@]}" && return 0
  grep -q -E "Test host process crashed|the window could not be opened" "$out_dir/$name.log" || return 1
  mv "$out_dir/$name.log" "$out_dir/$name.first-try.txt"
  echo "$name: the window tests ended in a driver crash; running them once more." >"$out_dir/$name.retry.txt"
  run_tests "$name" "$project" "$filter" "${prefix[@]}"
}

jobs_started=()
job_pids=()
start() {
  # $1: job name; the rest: the function and its arguments, run in the background
  local name="$1"; shift
  "$@" &
  jobs_started+=("$name")
  job_pids+=("$!")
}

# Every test project under tests/: the ones on the test SDK, less the helper libraries that say they are none.
projects=()
for csproj in tests/*/*.csproj; do
  grep -q '"Microsoft.NET.Test.Sdk"' "$csproj" && ! grep -q "<IsTestProject>false</IsTestProject>" "$csproj" &&
    projects+=("$csproj")
done

window_tests=1
if [ -z "${DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1; then
  window_tests=0
fi

display=100
window_jobs=()
for csproj in "${projects[@]}"; do
  project=$(basename "$csproj" .csproj)
  mapfile -t filters < <(shard_filters "Category!=Window" "${shards[$project]:-}")
  for i in "${!filters[@]}"; do
    name="$project"; [ "${#filters[@]}" -gt 1 ] && name+=".$((i + 1))"
    start "$name" run_tests "$name" "$csproj" "${filters[$i]}"
  done
  [ "$window_tests" -eq 1 ] || continue
  mapfile -t filters < <(shard_filters "Category=Window" "${window_shards[$project]:-}")
  for i in "${!filters[@]}"; do
    name="$project.window"; [ "${#filters[@]}" -gt 1 ] && name+=".$((i + 1))"
    window_jobs+=("$name"$'\t'"$csproj"$'\t'"${filters[$i]}"$'\t'"$display")
    display=$((display + 10))
  done
done

status=0
for pid in "${job_pids[@]}"; do
  wait "$pid" || status=1
done

# The window tests after the headless ones: software GL drawing beside a dozen busy test processes slowed windows
# so much that whole scenarios ran out of their time.
window_pids=()
for job in "${window_jobs[@]}"; do
  IFS=$'\t' read -r name csproj filter job_display <<<"$job"
  start "$name" run_window_tests "$name" "$csproj" "$filter" "$job_display"
  window_pids+=("$!")
done
for pid in "${window_pids[@]}"; do
  wait "$pid" || status=1
done

# Per process: its summary, or its failures. Summaries look like
# "Passed!  - Failed: 0, Passed: 12, Skipped: 0, Total: 12 ..."
summary_pattern="(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+, +Skipped: +[0-9]+"
for i in "${!jobs_started[@]}"; do
  name="${jobs_started[$i]}"
  job_log="$out_dir/$name.log"
  [ -f "$out_dir/$name.retry.txt" ] && cat "$out_dir/$name.retry.txt"
  line=$(grep -E "$summary_pattern" "$job_log" | tail -n 1)
  echo "$name: ${line:-no tests ran} ($(tail -n 1 "$job_log" | sed -E 's/.*(after [0-9]+ s)$/\1/'))"
  if ! grep -q "exit 0 after" "$job_log"; then
    grep -E "^ +Failed |Test host process crashed|The active test run was aborted|error" "$job_log" | head -n 40
    echo "  (see test-output/$name.log)"
  fi
done 2>&1 | tee -a "$log"

if [ "$window_tests" -eq 0 ]; then
  echo "warning: no display and no xvfb-run; window tests were not run" | tee -a "$log"
  if [ "${CI:-}" = "true" ]; then status=1; fi
fi

read -r passed failed skipped < <(for name in "${jobs_started[@]}"; do cat "$out_dir/$name.log"; done |
  grep -E "$summary_pattern" |
  sed -E 's/.*Failed: +([0-9]+), +Passed: +([0-9]+), +Skipped: +([0-9]+).*/\1 \2 \3/' |
  awk '{f+=$1; p+=$2; s+=$3} END {printf "%d %d %d\n", p, f, s}')
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped" | tee -a "$log"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
