#!/usr/bin/env bash
# Shared by ./pomelin, ./test.sh and .ci/run: make sure the Debian packages we rely on are present.
# As root they are installed with apt-get; otherwise the exact install line is printed and we go on.

# Packages the app needs at run time in a window: X with its input extension, OpenGL with Mesa's drivers (software
# rendering included), ALSA, and minizip for the FBX importer.
# ffmpeg records the MP4 videos and captures the microphone.
# xdg-utils makes the program the handler of its pomelin:// links.
POMELIN_APP_PACKAGES=(libx11-6 libxi6 libgl1 libglx-mesa0 libgl1-mesa-dri libasound2 libminizip1 ffmpeg xdg-utils)
# Packages the tests need besides the app's (a virtual display for window tests, and XTest to click in it).
POMELIN_TEST_PACKAGES=(xvfb xauth libxtst6)

pomelin_missing_packages() {
  local missing=() p
  for p in "$@"; do
    # A package name may be satisfied by a renamed successor (libasound2 -> libasound2t64).
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" &&
       ! dpkg-query -W -f='${Status}' "${p}t64" 2>/dev/null | grep -q "install ok installed"; then
      missing+=("$p")
    fi
  done
  echo "${missing[@]:-}"
}

pomelin_ensure_packages() {
  command -v dpkg-query >/dev/null 2>&1 || return 0
  local missing
  missing=$(pomelin_missing_packages "$@")
  [ -z "$missing" ] && return 0
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing: $missing" >&2
    apt-get update -qq >/dev/null 2>&1 || true
    # shellcheck disable=SC2086
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends $missing >/dev/null 2>&1 ||
      DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends $(pomelin_t64_names $missing) >/dev/null 2>&1 ||
      echo "warning: could not install some of: $missing" >&2
  else
    echo "Missing Debian packages. Install them with:" >&2
    echo "  sudo apt-get install -y $missing" >&2
  fi
}

# Debian 13 renamed some libraries with a t64 suffix.
pomelin_t64_names() {
  local p out=()
  for p in "$@"; do
    case "$p" in
      libasound2) out+=(libasound2t64) ;;
      *) out+=("$p") ;;
    esac
  done
  echo "${out[@]}"
}

pomelin_require_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "error: the .NET 10 SDK (dotnet) is not on PATH." >&2
    exit 1
  fi
}
