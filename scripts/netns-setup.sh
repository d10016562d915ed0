#!/usr/bin/env bash
# Makes three network namespaces on one bridge for the LAN discovery test, so that
# a limited broadcast (255.255.255.255) from one reaches the others. Needs root.
# On success the last line of output is the variable the tests look for:
#   BUMBALO_NETNS=bbns1,bbns2,bbns3
set -euo pipefail

BRIDGE=bbbr0
NAMESPACES=(bbns1 bbns2 bbns3)
SUBNET=10.213.0

"$(dirname "$0")/netns-teardown.sh"

ip link add "$BRIDGE" type bridge
ip link set "$BRIDGE" up
number=1
for ns in "${NAMESPACES[@]}"; do
  ip netns add "$ns"
  ip link add "bbveth$number" type veth peer name "bbport$number"
  ip link set "bbport$number" master "$BRIDGE" up
  ip link set "bbveth$number" netns "$ns"
  ip -n "$ns" addr add "$SUBNET.$number/24" dev "bbveth$number"
  ip -n "$ns" link set "bbveth$number" up
  ip -n "$ns" link set lo up
  # Without a default route a send to 255.255.255.255 fails with "Network is unreachable".
  ip -n "$ns" route add default dev "bbveth$number"
  number=$((number + 1))
done

echo "BUMBALO_NETNS=$(IFS=,; echo "${NAMESPACES[*]}")"
