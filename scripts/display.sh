# Sourced by scripts/test.sh: gives the desktop window tests a display and what they draw with.
# Without DISPLAY this starts Xvfb on a free display number (installing it and the fonts first when running in
# CI as root) and stop_display ends it. Without Xvfb the window tests are skipped and the run stays green.

DISPLAY_PID=""

install_if_ci() {
  if [ "${CI:-}" = "true" ] && [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing $* for the window tests"
    apt-get update -qq >/dev/null 2>&1 || true
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@" >/dev/null 2>&1 || echo "could not install $*" >&2
  fi
}

start_display() {
  # Sounds play into OpenAL's null device: a machine without audio hardware runs the program silently.
  export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
  if ! ls /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf >/dev/null 2>&1 && [ -z "${VORLENTA_FONT_DIR:-}" ]; then
    install_if_ci fonts-dejavu-core
  fi
  if [ -n "${DISPLAY:-}" ]; then
    return 0
  fi
  if ! command -v Xvfb >/dev/null 2>&1; then
    install_if_ci xvfb xauth libgl1-mesa-dri
  fi
  if ! command -v Xvfb >/dev/null 2>&1; then
    echo "no Xvfb: the window tests will be skipped" >&2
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
