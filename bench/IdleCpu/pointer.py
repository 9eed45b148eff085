#!/usr/bin/env python3
"""Moves the X pointer and presses or releases the left button through the XTest extension.

usage: pointer.py move X Y | down | up   (screen pixels; the display is $DISPLAY)
"""
import ctypes
import os
import sys

x11 = ctypes.CDLL("libX11.so.6")
xtst = ctypes.CDLL("libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
x11.XFlush.argtypes = [ctypes.c_void_p]
x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
x11.XCloseDisplay.argtypes = [ctypes.c_void_p]
xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]


def main(args):
    display = x11.XOpenDisplay(os.environ.get("DISPLAY", "").encode())
    if not display:
        sys.exit("pointer.py: the X display does not answer")
    try:
        if args[0] == "move":
            xtst.XTestFakeMotionEvent(display, -1, int(args[1]), int(args[2]), 0)
        elif args[0] in ("down", "up"):
            xtst.XTestFakeButtonEvent(display, 1, 1 if args[0] == "down" else 0, 0)
        else:
            sys.exit(__doc__)
        x11.XSync(display, 0)
    finally:
        x11.XCloseDisplay(display)


if __name__ == "__main__":
    main(sys.argv[1:] or ["help"])
