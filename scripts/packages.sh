# Sourced by the test and bench scripts: installs the Debian packages a part of the run needs, when this user may
# (root, or sudo without a password), and otherwise remembers what is missing so the run can say which tests it
# skips and the one command that installs their packages.

MISSING_PACKAGES=()
SKIPPED_PARTS=()

_apt_updated=""

_as_root() {
  if [ "$(id -u)" = "0" ]; then "$@"; elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then sudo -n "$@"; else return 1; fi
}

may_install() {
  command -v apt-get >/dev/null 2>&1 && { [ "$(id -u)" = "0" ] || { command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; }; }
}

# install_packages "what the packages are for" package... : 0 when installed (or already there), 1 otherwise.
install_packages() {
  local why="$1"
  shift
  if ! may_install; then
    return 1
  fi
  echo "installing $* for $why"
  if [ -z "$_apt_updated" ]; then
    _as_root apt-get update -qq >/dev/null 2>&1 || true
    _apt_updated=1
  fi
  _as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@" >/dev/null 2>&1 || { echo "could not install $*" >&2; return 1; }
}

# skipped_part "which tests" package... : remembers a part the run skips and the packages it needs.
skipped_part() {
  SKIPPED_PARTS+=("$1")
  shift
  MISSING_PACKAGES+=("$@")
}

report_skipped_parts() {
  if [ "${#SKIPPED_PARTS[@]}" -eq 0 ]; then
    return 0
  fi
  echo "This run skips: $(IFS=';'; echo "${SKIPPED_PARTS[*]}" | sed 's/;/; /g')."
  echo "To run them, install their packages first: sudo apt-get install -y ${MISSING_PACKAGES[*]}"
}
