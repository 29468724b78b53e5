// Hands the command line to GameApp.Run, whose result becomes the exit code.
return TruckGame.App.GameApp.Run(args);
