#!/usr/bin/env python3
"""A host for the doll in plain Python (standard library only), over the stdio channel.

It starts the doll program as a child process, writes one JSON message a line to its standard
input and prints every callback line the doll writes to its standard output. The doll's log
(standard error) is shown too, prefixed with "log:".

    python3 samples/python-host/host.py                      # runs the doll with `dotnet run`
    python3 samples/python-host/host.py --doll path/to/pelacor.dll
    python3 samples/python-host/host.py --model "builtin|Alice|Alice" --mood HAPPY
"""

import argparse
import json
import queue
import subprocess
import sys
import threading
import time
from pathlib import Path

REPO = Path(__file__).resolve().parents[2]


def doll_command(doll):
    """The command line that starts the doll with the stdio host channel, headless."""
    if doll is None:
        base = ["dotnet", "run", "--project", str(REPO / "src" / "Pelacor.App"), "--"]
    elif doll.endswith(".dll"):
        base = ["dotnet", doll]
    else:
        base = [doll]
    return base + ["--headless", "--host", "stdio"]


class Doll:
    """The doll as a child process: send(target, method, arg); callbacks arrive on a queue."""

    def __init__(self, command):
        self.process = subprocess.Popen(
            command,
            stdin=subprocess.PIPE,
            stdout=subprocess.PIPE,
            stderr=subprocess.PIPE,
        )
        self.callbacks = queue.Queue()
        threading.Thread(target=self._read_callbacks, daemon=True).start()
        threading.Thread(target=self._read_log, daemon=True).start()

    def send(self, target, method, arg=""):
        """One message: the object's name, its method, one text."""
        line = json.dumps({"target": target, "method": method, "arg": arg}, ensure_ascii=False)
        self.process.stdin.write(line.encode("utf-8") + b"\n")
        self.process.stdin.flush()
        print(f"-> {target}.{method}({arg!r})")

    def wait_for(self, method, timeout):
        """Prints callbacks as they come until one of `method` arrives; returns it, or None on timeout."""
        deadline = time.monotonic() + timeout
        while True:
            left = deadline - time.monotonic()
            if left <= 0:
                return None
            try:
                message = self.callbacks.get(timeout=left)
            except queue.Empty:
                return None
            if message is None:  # the doll ended
                return None
            show(message)
            if message.get("method") == method:
                return message

    def drain(self, seconds):
        """Prints whatever arrives during the next `seconds`."""
        self.wait_for(method=None, timeout=seconds)

    def close(self):
        """Ends the doll's input; the doll delivers what it read and exits."""
        self.process.stdin.close()
        code = self.process.wait(timeout=30)
        while not self.callbacks.empty():
            message = self.callbacks.get_nowait()
            if message is not None:
                show(message)
        return code

    def _read_callbacks(self):
        for raw in self.process.stdout:
            try:
                self.callbacks.put(json.loads(raw))
            except json.JSONDecodeError:
                print("?? unreadable line from the doll:", raw, file=sys.stderr)
        self.callbacks.put(None)

    def _read_log(self):
        for raw in self.process.stderr:
            print("log:", raw.decode("utf-8", "replace").rstrip(), file=sys.stderr)


def show(message):
    if "error" in message:
        print(f"<- error on line {message['line']}: {message['error']}")
    else:
        args = ", ".join(json.dumps(a, ensure_ascii=False) for a in message["args"])
        print(f"<- {message['to']}.{message['method']}({args})")


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--doll", help="the doll program (pelacor.dll or its executable); default: dotnet run")
    parser.add_argument("--model", default="builtin|Alice|Alice", help="load request to send")
    parser.add_argument("--mood", default="HAPPY", help="mood to set once the doll is loaded")
    parser.add_argument("--wait", type=float, default=15, help="seconds to wait for each expected callback")
    options = parser.parse_args()

    doll = Doll(doll_command(options.doll))
    print("waiting for OnUnityReady ...")
    if doll.wait_for("OnUnityReady", timeout=options.wait) is None:
        print("the doll did not report ready (is the message manager in this build?); going on anyway")

    doll.send("MessageManager", "SetMode", "interaction")
    doll.send("MessageManager", "LoadDoll", options.model)
    loaded = doll.wait_for("OnDollLoaded", timeout=options.wait)
    if loaded is not None and loaded["args"][0].startswith("SUCCESS|"):
        doll.send("Doll", "SetMood", options.mood)
        doll.send("Doll", "TriggerEvent", "TALKING")
        doll.send("TouchHandler", "SetPositionLocked", "true")
        doll.send("MessageManager", "StartLipSync", "1500")
    doll.drain(min(3, options.wait))

    # A line the doll cannot read gets an error line back and changes nothing else.
    doll.process.stdin.write(b"this is not json\n")
    doll.process.stdin.flush()
    doll.drain(1)

    print("doll exited with code", doll.close())


if __name__ == "__main__":
    main()
