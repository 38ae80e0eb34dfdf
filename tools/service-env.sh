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
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null \
      && $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null \
      || { echo "service-env: could not install ${need[*]}; the service tests will fail without them"; return 1; }
  fi
  echo "service-env: PostgreSQL $(ls /usr/lib/postgresql 2>/dev/null | sort -n | tail -1), $(/usr/sbin/haproxy -v 2>/dev/null | head -1 | cut -d' ' -f1-3)"
}

_solvenna_service_env
