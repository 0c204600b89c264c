using Velmor.ContentTool.Commands;

// The content tool: each command lives in its own file under Commands/; ContentToolCommandLine lists them.
return ContentToolCommandLine.Invoke(args, Console.Out, Console.Error);
