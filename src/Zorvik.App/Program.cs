// Hands the arguments to the app shell; its result becomes the exit code.
return Zorvik.App.Shell.GameApp.RunCommandLine(args);
