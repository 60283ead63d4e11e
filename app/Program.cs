/*
 * Passes the command line to DesktopProgram.Run and returns its exit code.
 */
using Mirelo.App;

return DesktopProgram.Run(args);
