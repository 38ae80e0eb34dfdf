#!/usr/bin/env bash
# What the service tests need: PostgreSQL's server programs (the tests start a throwaway cluster of
# their own with initdb and pg_ctl) and HAProxy (the tests put two instances behind it). Meant to be
# sourced by the test command; running it again changes nothing that is already there.

_solvenna_service_env() {
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
  local need=()
  compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null || command -v initdb >/dev/null 2>&1 || need+=(postgresql)
  command -v haproxy >/dev/null 2>&1 || [ -x /usr/sbin/haproxy ] || need+=(haproxy)
  if [ "${#need[@]}" -gt 0 ]; then
    echo "service-env: installing ${need[*]}"
    # Both packages start a system service when installed; the tests run their own, so a
    # policy file keeps the packages' services from starting (and outliving the run).
    local policy=/usr/sbin/policy-rc.d placed=""
    if [ ! -e "$policy" ]; then
      printf '#!/bin/sh\n# Placed by the Solvenna test set-up while it installs packages.\nexit 101\n' | $sudo tee "$policy" >/dev/null \
        && $sudo chmod 755 "$policy" && placed=1
    fi
    local rc=0
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null \
      && $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null \
      || rc=1
    if [ -n "$placed" ]; then $sudo rm -f "$policy"; fi
    if [ "$rc" -ne 0 ]; then
      echo "service-env: could not install ${need[*]}; the service tests will fail without them"
      return 1
    fi
  fi
  echo "service-env: PostgreSQL $(ls /usr/lib/postgresql 2>/dev/null | sort -n | tail -1), $(/usr/sbin/haproxy -v 2>/dev/null | head -1 | cut -d' ' -f1-3)"
}

_solvenna_service_env
