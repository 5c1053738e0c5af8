using Brimwing.Server;
using Brimwing.Server.Admin;
using Brimwing.Server.Verify;

// verify-child: one replay flown in this child process of a server; admin: the operator's commands; else the server.
if (args.Length > 0 && args[0] == ChildFlight.Command) return ChildFlight.RunChild(args[1..]);

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(ServerOptions.Usage);
    Console.WriteLine();
    Console.WriteLine(AdminCommands.Usage);
    return 0;
}

ServerOptions options;
try
{
    options = ServerOptions.Parse(args.Length > 0 && args[0] == AdminCommands.Command ? args[1..] : args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (args.Length > 0 && args[0] == AdminCommands.Command) return AdminCommands.Run(options, Console.Out, Console.Error);

var app = ServerApp.Build(options);
await app.RunAsync();
return 0;
