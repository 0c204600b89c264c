/*
 * Parses the arguments, then runs the app; null options exit with the parser's code.
 */
using Velmor.Desktop;

var options = DesktopCommandLine.Parse(args, Console.Out, Console.Error, out int exitCode);
return options == null ? exitCode : DesktopApp.Run(options);
