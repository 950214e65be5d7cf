# Sourced by scripts/test.sh: gives the desktop window tests a display and what they draw with.
# Without DISPLAY this starts Xvfb on a free display number (installing it and the fonts first when this user may
# install, scripts/packages.sh) and stop_display ends it. Without Xvfb the window tests are skipped and the run
# stays green.

declare -F install_packages >/dev/null || source "$(dirname "${BASH_SOURCE[0]}")/packages.sh"

DISPLAY_PID=""

start_display() {
  # Sounds play into OpenAL's null device: a machine without audio hardware runs the program silently.
  export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
  if ! ls /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf >/dev/null 2>&1 && [ -z "${VORLENTA_FONT_DIR:-}" ]; then
    install_packages "the window tests' text" fonts-dejavu-core ||
      echo "No DejaVu fonts: the window tests draw with the widget library's own face (sudo apt-get install -y fonts-dejavu-core)."
  fi
  if [ -n "${DISPLAY:-}" ]; then
    return 0
  fi
  if ! command -v Xvfb >/dev/null 2>&1; then
    install_packages "the window tests" xvfb xauth libgl1-mesa-dri || true
  fi
  if ! command -v Xvfb >/dev/null 2>&1; then
    skipped_part "the desktop window tests (no Xvfb)" xvfb xauth libgl1-mesa-dri
    return 0
  fi
  local n=99
  while [ -e "/tmp/.X${n}-lock" ] || [ -e "/tmp/.X11-unix/X${n}" ]; do n=$((n + 1)); done
  Xvfb ":${n}" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
  DISPLAY_PID=$!
  for _ in $(seq 1 100); do
    [ -e "/tmp/.X11-unix/X${n}" ] && break
    sleep 0.05
  done
  export DISPLAY=":${n}"
}

stop_display() {
  if [ -n "$DISPLAY_PID" ]; then
    kill "$DISPLAY_PID" 2>/dev/null || true
    wait "$DISPLAY_PID" 2>/dev/null || true
    DISPLAY_PID=""
  fi
}
