#!/usr/bin/env python3
"""A second program that speaks Orbitfall's local-network wire, written from its description alone.

Every datagram is one text in UTF-16 little-endian, no byte-order mark, no header, no terminator.
The text is a JSON object {"_packetType": N, "data": "..."}; the data is a JSON text of its own (a room,
a planet list joined by "!", a platform position) or plain digits.

  net_peer.py listen --port P [--bind ADDR] [--group] [--count N] [--seconds S]
      prints one JSON line per datagram: its size, type name and the decoded data
  net_peer.py send --to ADDR --port P --type N --data TEXT
"""
import argparse
import json
import socket
import struct
import sys
import time

GROUP = "231.55.13.44"
GROUP_PORT = 8001
TYPES = {0: "general", 1: "connectAccept", 2: "ballsState", 3: "ballState", 4: "platState", 5: "score", 6: "matchEnd"}


def decode_datagram(raw: bytes) -> str:
    # An odd final byte cannot form a UTF-16 unit: it becomes U+FFFD.
    return raw.decode("utf-16-le", errors="replace")


def encode_text(text: str) -> bytes:
    return text.encode("utf-16-le")


def planet(entry: dict) -> dict:
    return {
        "id": entry["Id"],
        "x": entry["position"]["x"], "y": entry["position"]["y"],
        "vx": entry["velocity"]["x"], "vy": entry["velocity"]["y"],
        "kind": entry["ballsType"], "gravity": entry["Gravity"],
    }


def describe(raw: bytes, sender) -> dict:
    out = {"bytes": len(raw), "from": "%s:%d" % sender}
    text = decode_datagram(raw)
    try:
        packet = json.loads(text)
        kind = packet["_packetType"]
        data = packet["data"]
    except (ValueError, KeyError, TypeError):
        out["type"] = "unreadable"
        return out
    out["type"] = TYPES.get(kind, "unknown")
    out["members"] = list(packet.keys())
    try:
        if kind == 0:
            room = json.loads(data)
            out["room"] = {"id": room["id"], "name": room["name"], "port": room["port"]}
        elif kind == 1:
            out["accept"] = data
        elif kind == 2:
            out["planets"] = [planet(json.loads(part)) for part in data.split("!")] if data else []
        elif kind == 3:
            out["planet"] = planet(json.loads(data))
        elif kind == 4:
            v = json.loads(data)
            out["platform"] = [v["x"], v["y"], v["z"]]
        elif kind == 5:
            out["score"] = int(data)
        else:
            out["data"] = data
    except (ValueError, KeyError, TypeError) as e:
        out["error"] = str(e)
    return out


def listen(args) -> int:
    s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM, socket.IPPROTO_UDP)
    s.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
    if args.group:
        s.bind(("", GROUP_PORT))
        iface = socket.inet_aton(args.bind or "0.0.0.0")
        s.setsockopt(socket.IPPROTO_IP, socket.IP_ADD_MEMBERSHIP, socket.inet_aton(GROUP) + iface)
    else:
        s.bind((args.bind or "", args.port))
    deadline = time.monotonic() + args.seconds
    seen = 0
    while seen < args.count:
        left = deadline - time.monotonic()
        if left <= 0:
            break
        s.settimeout(left)
        try:
            raw, sender = s.recvfrom(65535)
        except socket.timeout:
            break
        print(json.dumps(describe(raw, sender)), flush=True)
        seen += 1
    return 0


def send(args) -> int:
    text = json.dumps({"_packetType": args.type, "data": args.data}, separators=(",", ":"), ensure_ascii=False)
    s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM, socket.IPPROTO_UDP)
    s.sendto(encode_text(text), (args.to, args.port))
    return 0


def main() -> int:
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    sub = p.add_subparsers(dest="verb", required=True)
    l = sub.add_parser("listen")
    l.add_argument("--port", type=int, default=GROUP_PORT)
    l.add_argument("--bind")
    l.add_argument("--group", action="store_true")
    l.add_argument("--count", type=int, default=1000)
    l.add_argument("--seconds", type=float, default=5.0)
    s = sub.add_parser("send")
    s.add_argument("--to", required=True)
    s.add_argument("--port", type=int, required=True)
    s.add_argument("--type", type=int, required=True)
    s.add_argument("--data", required=True)
    args = p.parse_args()
    return listen(args) if args.verb == "listen" else send(args)


if __name__ == "__main__":
    sys.exit(main())
