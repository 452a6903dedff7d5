/*
 * Runs the desktop app on GameApp.Build, returning its result as the process exit code.
 */
using Tumbleforth;
using Tumbleforth.Desktop;

return DesktopApp.Run(args, GameApp.Build);
