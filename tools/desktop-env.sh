#!/usr/bin/env bash
# What the desktop tests need: a display (Xvfb with Mesa's software OpenGL), a sound server whose
# default speaker is a null sink and whose default microphone listens to that sink, ffmpeg and
# sox. Meant to be sourced (`source tools/desktop-env.sh`) so DISPLAY and the sound server's
# address reach the test run; running it again changes nothing that already works.
# What it starts or changes is noted in SOLVENNA_ENV_STARTED; `solvenna_desktop_env_stop` undoes
# exactly that (the display and sound server it started, the devices it added, the defaults it
# moved) and leaves alone what was already there.

_solvenna_desktop_env() {
  local display="${SOLVENNA_DISPLAY:-:99}"
  local runtime="${XDG_RUNTIME_DIR:-/tmp/solvenna-runtime-$(id -u)}"
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi

  local need=()
  command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
  command -v xdpyinfo >/dev/null 2>&1 || need+=(x11-utils)
  command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
  command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
  command -v pactl >/dev/null 2>&1 || need+=(pulseaudio-utils)
  command -v ffmpeg >/dev/null 2>&1 || need+=(ffmpeg)
  command -v sox >/dev/null 2>&1 || need+=(sox)
  # A private session bus for the media-player test, and a media controller to speak to the player.
  command -v dbus-daemon >/dev/null 2>&1 || need+=(dbus-daemon)
  command -v dbus-send >/dev/null 2>&1 || need+=(dbus-bin)
  command -v playerctl >/dev/null 2>&1 || need+=(playerctl)
  # The accessibility bus and registry, and a screen reader's client library, for the screen-reader test.
  [ -x /usr/libexec/at-spi-bus-launcher ] || need+=(at-spi2-core)
  /usr/bin/python3 -c "import pyatspi" >/dev/null 2>&1 || need+=(python3-pyatspi)
  local pkg
  # OpenGL in software and the X libraries raylib's window layer opens at run time.
  for pkg in libgl1-mesa-dri libgl1 libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libpulse0 libasound2-plugins xdg-utils; do
    dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
  done
  if [ "${#need[@]}" -gt 0 ]; then
    echo "desktop-env: installing ${need[*]}"
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null \
      && $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null \
      || { echo "desktop-env: could not install ${need[*]}"; return 1; }
  fi

  mkdir -p "$runtime" && chmod 700 "$runtime"
  export XDG_RUNTIME_DIR="$runtime"
  export DISPLAY="$display"
  export LIBGL_ALWAYS_SOFTWARE=1

  if ! xdpyinfo -display "$display" >/dev/null 2>&1; then
    # -noreset: by default the server resets when its last client leaves, and a window opened
    # in that moment (the next test's) is refused.
    Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp -noreset -dpi 96 >"/tmp/solvenna-xvfb-${display#:}.log" 2>&1 &
    SOLVENNA_ENV_STARTED="${SOLVENNA_ENV_STARTED:-} xvfb:$!"
    disown $! 2>/dev/null || true
    local i
    for i in $(seq 1 50); do
      xdpyinfo -display "$display" >/dev/null 2>&1 && break
      sleep 0.1
    done
    xdpyinfo -display "$display" >/dev/null 2>&1 || { echo "desktop-env: Xvfb did not start (see /tmp/solvenna-xvfb-${display#:}.log)"; return 1; }
  fi

  if ! pactl info >/dev/null 2>&1; then
    # As root the sound server runs in per-user mode all the same: the tests are its only clients.
    pulseaudio --daemonize=yes --exit-idle-time=-1 --log-target=file:/tmp/solvenna-pulse.log >/dev/null 2>&1
    for i in $(seq 1 50); do
      pactl info >/dev/null 2>&1 && break
      sleep 0.1
    done
    pactl info >/dev/null 2>&1 || { echo "desktop-env: PulseAudio did not start (see /tmp/solvenna-pulse.log)"; return 1; }
    local pulse_pid
    pulse_pid=$(cat "$runtime/pulse/pid" 2>/dev/null || true)
    [ -n "$pulse_pid" ] && SOLVENNA_ENV_STARTED="${SOLVENNA_ENV_STARTED:-} pulse:$pulse_pid"
  elif [[ "${SOLVENNA_ENV_STARTED:-}" != *pulse:* ]]; then
    # A sound server that was already running gets its defaults back afterwards.
    local sink source
    sink=$(pactl info 2>/dev/null | sed -n 's/^Default Sink: //p')
    source=$(pactl info 2>/dev/null | sed -n 's/^Default Source: //p')
    [ -n "$sink" ] && [ "$sink" != solvenna_sink ] && SOLVENNA_ENV_STARTED="${SOLVENNA_ENV_STARTED:-} sink:$sink"
    [ -n "$source" ] && [ "$source" != solvenna_mic ] && SOLVENNA_ENV_STARTED="${SOLVENNA_ENV_STARTED:-} source:$source"
  fi
  local module
  if ! pactl list short sinks | grep -q solvenna_sink; then
    module=$(pactl load-module module-null-sink sink_name=solvenna_sink sink_properties=device.description=Solvenna_Speaker)
    SOLVENNA_ENV_STARTED="${SOLVENNA_ENV_STARTED:-} module:$module"
  fi
  if ! pactl list short sources | grep -q solvenna_mic; then
    module=$(pactl load-module module-virtual-source source_name=solvenna_mic master=solvenna_sink.monitor)
    SOLVENNA_ENV_STARTED="${SOLVENNA_ENV_STARTED:-} module:$module"
  fi
  pactl set-default-sink solvenna_sink
  pactl set-default-source solvenna_mic
  export SOLVENNA_ENV_STARTED
  echo "desktop-env: display $DISPLAY, speaker solvenna_sink, microphone solvenna_mic"
}

# Undoes what _solvenna_desktop_env started or changed, newest first, and nothing else.
solvenna_desktop_env_stop() {
  local item kind value items=()
  read -r -a items <<<"${SOLVENNA_ENV_STARTED:-}"
  local i
  for ((i = ${#items[@]} - 1; i >= 0; i--)); do
    item="${items[$i]}"; kind="${item%%:*}"; value="${item#*:}"
    case "$kind" in
      module) pactl unload-module "$value" >/dev/null 2>&1 || true ;;
      sink) pactl set-default-sink "$value" >/dev/null 2>&1 || true ;;
      source) pactl set-default-source "$value" >/dev/null 2>&1 || true ;;
      pulse|xvfb)
        kill "$value" 2>/dev/null || true
        local n
        for n in $(seq 1 30); do kill -0 "$value" 2>/dev/null || break; sleep 0.1; done
        kill -9 "$value" 2>/dev/null || true
        ;;
    esac
  done
  SOLVENNA_ENV_STARTED=""
}

_solvenna_desktop_env
