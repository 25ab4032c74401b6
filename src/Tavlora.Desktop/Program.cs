/*
 * Runs the desktop game and returns its result as the exit code.
 */
using Tavlora.Desktop;

return DesktopApp.Run(args, GameScenes.Register);
