#!/usr/bin/env bash
# Runs every test of the solution (headless tests, the real-window tests under Xvfb, which they start themselves).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Kestrix.slnx -c Debug -nologo -v quiet
dotnet test Kestrix.slnx -c Debug --no-build -nologo -v quiet
