/*
 * Passes the command line to Cli.Run, whose result becomes the exit code.
 */
using Furrow.Desktop;

return Cli.Run(args);
