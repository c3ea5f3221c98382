// Window, GL rendering, input devices, audio device and screenshots on Raylib-cs.
