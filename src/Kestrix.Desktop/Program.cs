/*
 * Hands the command line to the desktop host and returns its exit code.
 */
using Kestrix.Desktop.Host;

return DesktopHost.Run(args);
