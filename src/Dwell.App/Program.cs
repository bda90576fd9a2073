/*
 * Passes the arguments to DwellCommand.Run, whose result becomes the process exit code.
 */
using Dwell.App.Cli;

return DwellCommand.Run(args);
