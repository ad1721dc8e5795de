# Sourced (after log-errors.sh) by the checks that open the game's window under Xvfb: the tools they need, installed
# with apt-get when missing, and one windowed run of the Release build.

as_root() { if [ "$(id -u)" -eq 0 ]; then "$@"; elif command -v sudo >/dev/null 2>&1; then sudo -n "$@"; else return 1; fi; }

# need_package COMMAND PACKAGE...: installs the packages unless COMMAND is already there.
need_package() {
  command -v "$1" >/dev/null 2>&1 && return 0
  shift
  command -v apt-get >/dev/null 2>&1 || fail "$1 is missing and apt-get is not available to install it"
  say "installing $*"
  export DEBIAN_FRONTEND=noninteractive
  { as_root apt-get update -qq && as_root apt-get install -y -qq --no-install-recommends "$@"; } >/dev/null 2>&1 ||
    fail "could not install $* with apt-get"
}

# run_window LIMIT WIDTH HEIGHT OUTPUT FLAG...: the built program in a virtual screen of its own,
# its output in OUTPUT; returns the program's exit code (124 or 137 when LIMIT seconds ran out).
run_window() {
  local limit=$1 width=$2 height=$3 output=$4
  shift 4
  timeout --kill-after=15 "$limit" xvfb-run -a -s "-screen 0 ${width}x${height}x24" \
    dotnet run --no-build -c Release --project src/Capra.Desktop -- --size "${width}x${height}" "$@" >"$output" 2>&1
}

# expect_clean_run STATUS OUTPUT SHOT LIMIT [WHAT]: fails (with WHAT before the reason) unless the
# run ended with code 0 within LIMIT seconds, logged no unexpected errors and wrote the screenshot SHOT.
expect_clean_run() {
  local status=$1 output=$2 shot=$3 limit=$4 what=${5:-}
  case $status in
    0) ;;
    124|137) tail -n 30 "$output"; fail "${what}the program did not finish within ${limit}s" ;;
    *) tail -n 30 "$output"; fail "${what}the program exited with code $status" ;;
  esac
  local errors
  errors=$(unexpected_errors "$output")
  if [ -n "$errors" ]; then echo "$errors"; fail "${what}the program logged errors"; fi
  [ -s "$shot" ] || { tail -n 30 "$output"; fail "${what}no screenshot was written"; }
}
