#!/usr/bin/env bash
# Starts a PulseAudio server whose default sink is a null sink and whose default source is that
# sink's monitor, so whatever the game plays is what its microphone hears (audio loopback tests).
# Safe to run again: installs only what is missing, starts the server only when none answers,
# and loads the null sink only once. Exits non-zero when no server could be had.
set -u

sink=loop

install_pulse() {
  command -v pulseaudio >/dev/null && command -v pactl >/dev/null && return 0
  if [ "$(id -u)" != 0 ] || ! command -v apt-get >/dev/null; then
    echo "pulseaudio is not installed and cannot be installed here (needs root and apt-get)"
    return 1
  fi
  echo "installing pulseaudio pulseaudio-utils"
  export DEBIAN_FRONTEND=noninteractive
  apt-get install -y -qq --no-install-recommends pulseaudio pulseaudio-utils >/dev/null 2>&1 || {
    apt-get update -qq >/dev/null 2>&1
    apt-get install -y -qq --no-install-recommends pulseaudio pulseaudio-utils >/dev/null 2>&1
  } || { echo "pulseaudio could not be installed"; return 1; }
}

start_server() {
  pactl info >/dev/null 2>&1 && return 0
  # -D daemonises; without an idle exit the server outlives the test run that started it.
  pulseaudio -D --exit-idle-time=-1 >/dev/null 2>&1
  for _ in $(seq 1 50); do
    pactl info >/dev/null 2>&1 && return 0
    sleep 0.1
  done
  echo "the PulseAudio server did not start"
  return 1
}

make_loopback() {
  # A suspended null sink's monitor delivers silence, so idle suspension must go.
  if pactl list short modules | grep -q module-suspend-on-idle; then
    pactl unload-module module-suspend-on-idle
  fi
  if ! pactl list short sinks | awk '{print $2}' | grep -qx "$sink"; then
    pactl load-module module-null-sink sink_name="$sink" >/dev/null || return 1
  fi
  pactl set-default-sink "$sink" && pactl set-default-source "$sink.monitor"
}

install_pulse || exit 1
start_server || exit 1
make_loopback || { echo "the loopback sink could not be set up"; exit 1; }
echo "PulseAudio loopback ready: sink $sink, source $sink.monitor"
