#!/usr/bin/env python3
"""Sets a window's WM_STATE as a window manager does when it minimises (3, Iconic) or restores (1, Normal) it.

Usage: x11-window-state.py WINDOW_ID STATE. Under Xvfb with no window manager nothing else minimises a window,
so the smoke run uses it to show the game a minimise. Only the system's libX11 is needed (through ctypes).
"""
import ctypes
import sys

x = ctypes.cdll.LoadLibrary("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XOpenDisplay.argtypes = [ctypes.c_char_p]
x.XInternAtom.restype = ctypes.c_ulong
x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
x.XChangeProperty.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_int,
                              ctypes.c_int, ctypes.c_void_p, ctypes.c_int]
x.XFlush.argtypes = [ctypes.c_void_p]
x.XCloseDisplay.argtypes = [ctypes.c_void_p]

if len(sys.argv) != 3:
    sys.exit(__doc__)
display = x.XOpenDisplay(None)
if not display:
    sys.exit("x11-window-state: no X display")
atom = x.XInternAtom(display, b"WM_STATE", 0)
# The property is two 32-bit items (the state, the icon window), each held in a C long.
state = (ctypes.c_long * 2)(int(sys.argv[2]), 0)
x.XChangeProperty(display, int(sys.argv[1], 0), atom, atom, 32, 0, ctypes.cast(state, ctypes.c_void_p), 2)
x.XFlush(display)
x.XCloseDisplay(display)
