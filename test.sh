#!/usr/bin/env bash
# Runs every test of the solution (headless tests, and the real-window tests, which start Xvfb themselves).
set -uo pipefail
cd "$(dirname "$0")"
dotnet build Kestrix.slnx -c Debug -nologo -v quiet || exit 1
out=$(mktemp)
dotnet test Kestrix.slnx -c Debug --no-build -nologo -v quiet --logger "console;verbosity=minimal" 2>&1 | tee "$out"
status=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
rm -f "$out"
echo "$passed passed, $failed failed"
exit "$status"
