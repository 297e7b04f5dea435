#!/usr/bin/env bash
# Builds Korvel and runs every test: the engine, the game, and the desktop program in a real window.
# The window tests need an X display; without one they use Xvfb, and the menu's test drives the real
# mouse with xdotool. This script installs what is missing through apt when it runs as root, and
# names it otherwise.
set -euo pipefail
cd "$(dirname "$0")"

# Each check is one command, not a pipe: under pipefail, "lister | grep -q" fails whenever grep
# stops reading early and the lister dies of SIGPIPE, and would ask for packages already there.
# The game brings its own font, so no system font is needed.
has_file() { compgen -G "$1" >/dev/null; }
need_packages=()
command -v xvfb-run >/dev/null 2>&1 || need_packages+=(xvfb)
command -v xauth >/dev/null 2>&1 || need_packages+=(xauth)
command -v xdotool >/dev/null 2>&1 || need_packages+=(xdotool)
command -v xprop >/dev/null 2>&1 || need_packages+=(x11-utils)
has_file '/usr/lib/*/libXi.so.6' || need_packages+=(libxi6)
has_file '/usr/lib/*/dri/*_dri.so' || need_packages+=(libgl1-mesa-dri)

if [ ${#need_packages[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing ${need_packages[*]} for the window test" >&2
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_packages[@]}" >/dev/null
  else
    echo "test.sh: the window tests need what these packages bring. Install them with:" >&2
    echo "  sudo apt-get install ${need_packages[*]}" >&2
    exit 1
  fi
fi

# The reminder tests start a private session bus of their own.
if ! command -v dbus-daemon >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing dbus for the reminder tests" >&2
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq dbus >/dev/null
  else
    echo "test.sh: the reminder tests need dbus-daemon. Install it with:" >&2
    echo "  sudo apt-get install dbus" >&2
    exit 1
  fi
fi

dotnet build Korvel.slnx -c Release -nologo -v quiet
dotnet test Korvel.slnx -c Release --no-build -nologo -v quiet "$@"
