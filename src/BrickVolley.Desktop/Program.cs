using BrickVolley.Desktop;

// BrickVolley on the desktop: read the command line, then run the game in a window or headless.
return Launcher.Run(args);
