#!/usr/bin/env bash
# Makes three network namespaces on one bridge for the LAN discovery test, so that
# a limited broadcast (255.255.255.255) from one reaches the others. Needs root.
#   scripts/netns-setup.sh [TAG]
# TAG (default bb, letters and digits, at most 8) starts every name made, so that
# test runs side by side each have their own; scripts/netns-teardown.sh TAG removes them.
# On success the last line of output is the variable the tests look for, for example
#   BUMBALO_NETNS=bbns1,bbns2,bbns3
set -euo pipefail

TAG=${1:-bb}
[[ "$TAG" =~ ^[a-z0-9]{1,8}$ ]] || { echo "bad tag: $TAG" >&2; exit 2; }
BRIDGE=${TAG}br0
NAMESPACES=("${TAG}ns1" "${TAG}ns2" "${TAG}ns3")
SUBNET=10.213.0

"$(dirname "$0")/netns-teardown.sh" "$TAG"

ip link add "$BRIDGE" type bridge
ip link set "$BRIDGE" up
number=1
for ns in "${NAMESPACES[@]}"; do
  ip netns add "$ns"
  ip link add "${TAG}veth$number" type veth peer name "${TAG}port$number"
  ip link set "${TAG}port$number" master "$BRIDGE" up
  ip link set "${TAG}veth$number" netns "$ns"
  ip -n "$ns" addr add "$SUBNET.$number/24" dev "${TAG}veth$number"
  ip -n "$ns" link set "${TAG}veth$number" up
  ip -n "$ns" link set lo up
  # Without a default route a send to 255.255.255.255 fails with "Network is unreachable".
  ip -n "$ns" route add default dev "${TAG}veth$number"
  number=$((number + 1))
done

echo "BUMBALO_NETNS=$(IFS=,; echo "${NAMESPACES[*]}")"
