#!/usr/bin/env bash
# Runs every test project and ends with one line "N passed, N failed" summed over all of them.
set -uo pipefail
cd "$(dirname "$0")/.."

log=$(mktemp)
trap 'rm -f "$log"' EXIT

dotnet build Zorvik.sln -c Release -nologo -v q 2>&1 | tail -n 3
build=${PIPESTATUS[0]}
if [ "$build" -ne 0 ]; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

dotnet test Zorvik.sln -c Release --no-build -nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# vstest prints one summary per project: "Passed!  - Failed: 0, Passed: 12, Skipped: 0, Total: 12, ..."
read -r passed failed skipped < <(grep -E '(Passed|Failed)! +- +Failed: ' "$log" | awk -F'[:,]' '
  { f += $2; p += $4; s += $6 } END { printf "%d %d %d\n", p, f, s }')
projects=$(grep -cE '(Passed|Failed)! +- +Failed: ' "$log")
expected=$(ls tests/*.Tests/*.csproj | wc -l)
if [ "$projects" -lt "$expected" ]; then
  echo "only $projects of $expected test projects reported a summary"
  [ "$status" -eq 0 ] && status=1
  failed=$((failed + expected - projects))
fi

# With ZORVIK_RELEASE_CHECK=1 (CI sets it) the packaged game is built and started too; its checks count here.
if [ "${ZORVIK_RELEASE_CHECK:-}" = "1" ]; then
  release=$(mktemp)
  bash scripts/release-check.sh 2>&1 | tee "$release"
  read -r rp rf < <(tail -n 1 "$release" | awk '{ print $1, $3 }')
  rm -f "$release"
  if [[ "$rp" =~ ^[0-9]+$ && "$rf" =~ ^[0-9]+$ ]]; then
    passed=$((passed + rp)); failed=$((failed + rf))
  else
    echo "release checks printed no summary"; rf=1; failed=$((failed + 1))
  fi
  [ "$rf" -ne 0 ] && [ "$status" -eq 0 ] && status=1
fi
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
exit "$status"
