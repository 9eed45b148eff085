using BrickVolley.Desktop;

// BrickVolley on the desktop: read the command line, then run the game in a window or headless.
StartupClock.Mark("runtime");
NativeHeap.Configure();
return Launcher.Run(args);
