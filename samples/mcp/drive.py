#!/usr/bin/env python3
"""An MCP client in plain Python (standard library only) that drives the doll through three tools.

It starts the doll as an MCP server (`--host mcp`) the way an agent's client does, shakes hands,
then calls load_doll, trigger_event and speak, and prints the doll's recent events from the
resource doll://events. Every line the server writes on standard output is a JSON-RPC message;
its log goes to standard error, shown here prefixed with "log:" when --verbose is given.

    dotnet build src/Pelacor.App
    python3 samples/mcp/drive.py                            # opens the doll's window
    python3 samples/mcp/drive.py --headless
    python3 samples/mcp/drive.py --doll path/to/pelacor.dll --headless
"""

import argparse
import base64
import json
import math
import struct
import subprocess
import sys
import threading
from pathlib import Path

REPO = Path(__file__).resolve().parents[2]
DEFAULT_DOLL = REPO / "src" / "Pelacor.App" / "bin" / "Debug" / "net10.0" / "pelacor.dll"


class McpServer:
    """The doll as a child process speaking JSON-RPC, one message a line."""

    def __init__(self, command, verbose):
        self.process = subprocess.Popen(command, stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.PIPE)
        self.next_id = 0
        self.verbose = verbose
        threading.Thread(target=self._read_log, daemon=True).start()

    def _read_log(self):
        for raw in self.process.stderr:
            if self.verbose:
                print("log:", raw.decode("utf-8", "replace").rstrip(), file=sys.stderr)

    def _write(self, message):
        self.process.stdin.write(json.dumps(message).encode("utf-8") + b"\n")
        self.process.stdin.flush()

    def notify(self, method, params=None):
        self._write({"jsonrpc": "2.0", "method": method, **({"params": params} if params else {})})

    def request(self, method, params=None):
        """Sends a request and reads messages until its answer; prints the doll's notifications meanwhile."""
        self.next_id += 1
        self._write({"jsonrpc": "2.0", "id": self.next_id, "method": method, "params": params or {}})
        while True:
            raw = self.process.stdout.readline()
            if not raw:
                raise SystemExit("the doll closed its output")
            message = json.loads(raw)
            if message.get("id") == self.next_id:
                if "error" in message:
                    raise SystemExit(f"{method} failed: {message['error']}")
                return message["result"]
            if message.get("method") == "notifications/message":
                event = message["params"]["data"]
                print(f"   (doll: {event['to']}.{event['method']}{tuple(event['args'])})")

    def call(self, tool, **arguments):
        result = self.request("tools/call", {"name": tool, "arguments": arguments})
        text = " ".join(block.get("text", "") for block in result["content"])
        shown = {k: (v if len(str(v)) < 60 else str(v)[:24] + "...") for k, v in arguments.items()}
        print(f"{tool}({shown}) -> {'ERROR: ' if result.get('isError') else ''}{text}")
        return result

    def close(self):
        self.process.stdin.close()
        return self.process.wait(timeout=30)


def half_second_hum():
    """16-bit mono PCM at 24 kHz, base64: what speak takes when no speech synthesiser is at hand."""
    rate = 24000
    samples = (int(6000 * math.sin(2 * math.pi * 180 * i / rate) * math.sin(math.pi * i / (rate // 2))) for i in range(rate // 2))
    return base64.b64encode(b"".join(struct.pack("<h", s) for s in samples)).decode("ascii")


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--doll", default=str(DEFAULT_DOLL), help="the doll program (pelacor.dll)")
    parser.add_argument("--headless", action="store_true", help="no window")
    parser.add_argument("--verbose", action="store_true", help="show the doll's log")
    args = parser.parse_args()
    if not Path(args.doll).exists():
        raise SystemExit(f"no doll at {args.doll}; build it first: dotnet build src/Pelacor.App")

    command = ["dotnet", args.doll, "--host", "mcp"] + (["--headless"] if args.headless else [])
    server = McpServer(command, args.verbose)
    hello = server.request("initialize", {
        "protocolVersion": "2025-06-18",
        "capabilities": {},
        "clientInfo": {"name": "drive.py", "version": "1.0"},
    })
    server.notify("notifications/initialized")
    print(f"connected to {hello['serverInfo']['name']} (protocol {hello['protocolVersion']})")

    # Three tools: show a doll, let her greet, let her speak.
    server.call("load_doll", template="Alice")
    server.call("trigger_event", event="GREETING")
    spoken = server.call("speak", text="Hello! Nice to meet you.")
    if spoken.get("isError"):
        server.call("speak", pcm_base64=half_second_hum())

    events = json.loads(server.request("resources/read", {"uri": "doll://events"})["contents"][0]["text"])["events"]
    print("recent events:")
    for e in events:
        print(f"  #{e['seq']} {e['time']} {e['to']}.{e['method']}{tuple(e['args'])}")
    code = server.close()
    print(f"doll exited with code {code}")
    return code


if __name__ == "__main__":
    sys.exit(main())
