#!/usr/bin/env bash
# Shared by ./pomelin: whether the app must be built again. Asking the build itself takes seconds even when nothing
# has changed, so the launcher compares file times with a stamp written after the last successful build instead.

# What the app is built from, relative to the repository root: the sources (with the project files), the content
# and the build settings at the top.
POMELIN_BUILD_INPUTS=(src content Directory.Build.props Directory.Packages.props BannedSymbols.txt .editorconfig)

# Succeeds when there is no stamp or some input is newer than it. A folder counts too: adding, removing or renaming
# a file in it makes it newer. Build output folders (bin, obj) are not inputs.
pomelin_build_needed() {
  local stamp="$1" newer
  [ -f "$stamp" ] || return 0
  newer=$(find "${POMELIN_BUILD_INPUTS[@]}" -type d \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)
  [ -n "$newer" ]
}
