/*
 * GameLauncher.Run does the work; its result becomes the exit code.
 */
using Kartal.Game.Startup;

return GameLauncher.Run(args, Console.Out, Console.Error);
